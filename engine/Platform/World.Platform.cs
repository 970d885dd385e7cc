namespace Korvane.Engine;

// the platform services ride on the end of each frame and on the application's pause and quit
public sealed partial class World
{
    internal readonly System.Collections.Concurrent.ConcurrentQueue<WebRequest> finishedRequests = new();

    partial void AfterFrame()
    {
        WebRequest.PollCompleted(finishedRequests);
        PlayerPrefs.OnFrameEnd(clock.realtime);
    }

    partial void OnPauseChanged(bool paused)
    {
        // the system may end a paused application without warning
        if (paused) PlayerPrefs.SaveIfDirty();
    }

    partial void OnQuit()
    {
        Application.quitRequested = true;
        PlayerPrefs.SaveIfDirty();
    }
}
