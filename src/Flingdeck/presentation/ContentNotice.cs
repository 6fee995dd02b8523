using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;

namespace Flingdeck.Presentation;

/// <summary>
/// The table's notice banner. Once per run, for <see cref="saveNoticeSeconds"/> while no panel covers the table
/// (so the player sees it), it says that progress cannot be saved and why (the data folder is a file,
/// read-only, or cannot be written); otherwise it shows, for as long as the run lasts, that content could
/// not be loaded (the log says which file).
/// </summary>
public sealed class ContentNotice : Component
{
    public const string TextKey = "CONTENT_NOTICE";
    public const string NotAFolderKey = "SAVE_PROBLEM_NOT_FOLDER";
    public const string ReadOnlyKey = "SAVE_PROBLEM_READONLY";
    public const string UnwritableKey = "SAVE_PROBLEM_OTHER";

    [Required] public GameObject? notice;
    [Required] public LocalizedText? text;
    public float saveNoticeSeconds = 12f;

    private bool saveNoticeDue;
    private bool saveNoticeSeen;
    private float saveNoticeLeft;
    private string saveKey = UnwritableKey;

    public override void Update()
    {
        if (!saveNoticeSeen && !saveNoticeDue && world.saveStore?.folderProblem is { } problem)
        {
            saveNoticeDue = true;
            saveNoticeLeft = saveNoticeSeconds;
            saveKey = problem.kind switch
            {
                DataFolderProblemKind.NotAFolder => NotAFolderKey,
                DataFolderProblemKind.ReadOnly => ReadOnlyKey,
                _ => UnwritableKey,
            };
        }
        if (saveNoticeDue && !ClosablePanels.Of(world).TableCovered)
        {
            saveNoticeLeft -= world.time.deltaTime;
            if (saveNoticeLeft <= 0) { saveNoticeDue = false; saveNoticeSeen = true; }
        }
        string? key = saveNoticeDue ? saveKey : ContentProblems.Of(world).any ? TextKey : null;
        notice?.SetActive(key != null);
        if (key != null && text != null) text.key = key;
    }
}
