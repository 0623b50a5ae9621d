using Hexhold.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Hexhold.Desktop.Audio;

/// <summary>
/// Sound through MonoGame's OpenAL. Without a sound device MonoGame throws on the first sound; the host then leaves
/// the engine on its silent backend, and the log says so once.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    readonly Runtime rt;
    readonly MonoGameAudioBackend? backend;

    /// <summary>Whether sounds reach a device.</summary>
    public bool Enabled => backend is { Available: true };

    DesktopAudio(Runtime rt, MonoGameAudioBackend? backend)
    {
        this.rt = rt;
        this.backend = backend;
        if (backend is not null) rt.Audio.Backend = backend;
    }

    public static DesktopAudio Create(Runtime rt) =>
        new(rt, Probe(out _) ? new MonoGameAudioBackend(() => rt.Resources.ContentRoot, true) : null);

    static bool? probed;
    static string? probeReason;

    /// <summary>Opens the device once per process; false (and the reason) when there is none.</summary>
    public static bool Probe(out string? reason)
    {
        if (probed is { } p) { reason = probeReason; return p; }
        try
        {
            // A tiny silent clip makes OpenAL open its device now rather than mid-game.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            _ = SoundEffect.MasterVolume;
            probed = true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException
                                      or InvalidOperationException or InstancePlayLimitException or EntryPointNotFoundException)
        {
            probed = false;
            probeReason = (e.InnerException ?? e).Message;
            Log.Write($"audio: no sound device ({probeReason}); the game runs on silently");
        }
        reason = probeReason;
        return probed.Value;
    }

    public void Dispose()
    {
        // The runtime goes with the window; handing it the silent backend here would only log a false alarm.
        backend?.Dispose();
    }
}
