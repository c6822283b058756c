using Xunit.Abstractions;
using Xunit.Sdk;

namespace Desktop.Tests.Window;

/// <summary>
/// Says once, in the runner's normal output, why the window tests skip: a skip's reason alone is shown
/// only at detailed verbosity.
/// </summary>
public sealed class WindowSkipNote
{
    private static int s_told;

    public WindowSkipNote(IMessageSink sink)
    {
        var why = GameWindow.NoDisplay() ?? GameWindow.NoXdotool();
        if (why != null && Interlocked.Exchange(ref s_told, 1) == 0)
            sink.OnMessage(new DiagnosticMessage("window tests skipped: " + why));
    }
}
