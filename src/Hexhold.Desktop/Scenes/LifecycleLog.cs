using Hexhold.Engine;

namespace Hexhold.Desktop.Scenes;

/// <summary>Writes the application's pause, resume and quit to the log, so a run shows the window's events arrived.</summary>
public sealed class LifecycleLog : Behaviour
{
    protected override void OnApplicationPause(bool paused) => Log.Write(paused ? "application: paused" : "application: resumed");
    protected override void OnApplicationQuit() => Log.Write("application: quit");
}
