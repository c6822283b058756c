using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Feeds the engine mixer to a raylib audio stream. The stream's callback runs on the audio thread
/// and only calls the mixer. Without a sound device the game stays silent and the mixer's clock is
/// advanced with real time instead, so scheduled music keeps its place.
/// </summary>
internal static unsafe class AudioOutput
{
    private static AudioStream s_stream;
    public static bool IsOpen { get; private set; }

    public static void Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("[Audio] no sound device could be opened; the game runs silent");
            return;
        }
        var mixer = AudioEngine.Mixer;
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        s_stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, Mixer.OutputChannels);
        if (!Raylib.IsAudioStreamValid(s_stream))
        {
            Log.Info("[Audio] the sound device refused an audio stream; the game runs silent");
            Raylib.CloseAudioDevice();
            return;
        }
        Raylib.SetAudioStreamCallback(s_stream, &Fill);
        Raylib.PlayAudioStream(s_stream);
        IsOpen = true;
    }

    /// <summary>Called once per frame on the main thread.</summary>
    public static void Tick(float realDeltaSeconds)
    {
        if (!IsOpen) AudioEngine.AdvanceSimulated(realDeltaSeconds);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * Mixer.OutputChannels);
        try { AudioEngine.Mixer.Render(span); }
        catch { span.Clear(); } // an exception must never cross into native code
    }

    public static void Close()
    {
        if (!IsOpen) { if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice(); return; }
        IsOpen = false;
        Log.Dev($"[Audio] the stream played {AudioEngine.Mixer.DspTime:0.00} s of mixed sound");
        Raylib.StopAudioStream(s_stream);
        Raylib.UnloadAudioStream(s_stream);
        Raylib.CloseAudioDevice();
    }
}
