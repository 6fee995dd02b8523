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
    /// <summary>The notice naming what could not be loaded ("$file").</summary>
    public const string FileTextKey = "CONTENT_NOTICE_FILE";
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
    private int namedCount = -1;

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
        var problems = ContentProblems.Of(world);
        string? key = saveNoticeDue ? saveKey : problems.any ? FileTextKey : null;
        notice?.SetActive(key != null);
        if (key == null || text == null) return;
        text.key = key;
        if (key == FileTextKey)
        {
            // Named as reported, the first two; the log has each one in full.
            if (problems.reported.Count != namedCount)
            {
                namedCount = problems.reported.Count;
                var named = string.Join(", ", problems.reported.Take(2)) + (namedCount > 2 ? " …" : "");
                text.variables = [new("$file", named)];
            }
        }
        else text.variables = null;
    }
}
