using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Presentation;

/// <summary>
/// Shows the log over the game, newest message first, while enabled. The collected text is shared by every
/// console of the run; messages from other threads are handed to the frame loop first.
/// </summary>
public sealed class ConsoleToUI : Component
{
    public const int MaxLength = 5000;
    public const int CutLength = 4000;

    /// <summary>The label that draws the text (a full-screen text area).</summary>
    [Required] public Label? textArea;

    private sealed class Shared { public string myLog = ""; }

    private Shared SharedLog => world.GetTypeState(typeof(ConsoleToUI), static () => new Shared());
    private int mainThreadId;
    private Action<string, string, LogType>? handler;

    public string myLog
    {
        get => SharedLog.myLog;
        set => SharedLog.myLog = value;
    }

    public override void OnEnable()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        handler = OnMessage;
        world.log.MessageLogged += handler;
    }

    public override void OnDisable()
    {
        if (handler != null) world.log.MessageLogged -= handler;
        handler = null;
    }

    private void OnMessage(string logString, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId) Log(logString, stackTrace, type);
        else world.syncContext.Post(_ => { if (isActiveAndEnabled) Log(logString, stackTrace, type); }, null);
    }

    /// <summary>Puts a message in front; over the limit the oldest text is cut, never between a surrogate pair.</summary>
    public void Log(string logString, string stackTrace, LogType type)
    {
        var text = logString + "\n" + myLog;
        if (text.Length > MaxLength)
        {
            int cut = CutLength;
            if (char.IsHighSurrogate(text[cut - 1])) cut--;
            text = text[..cut];
        }
        myLog = text;
    }

    public override void Update()
    {
        if (textArea != null && !ReferenceEquals(textArea.text, myLog)) textArea.text = myLog;
    }
}
