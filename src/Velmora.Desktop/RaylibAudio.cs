using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Audio;

namespace Velmora.Desktop;

/// <summary>Sound through raylib: looping clips stream as music, others play as loaded sounds.</summary>
sealed class RaylibAudio : IAudioBackend, IDisposable
{
    readonly List<Voice> voices = new();

    /// <param name="verbose">Let the sound library's own messages through (on a machine without a sound card, some twenty
    /// lines of ALSA's as the device is looked for); the game says once itself that it runs silent.</param>
    public RaylibAudio(bool verbose = false)
    {
        if (!verbose) AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        DeviceReady = Raylib.IsAudioDeviceReady();
    }

    public bool DeviceReady { get; }

    public IAudioVoice CreateVoice(AudioClip? clip)
    {
        if (!DeviceReady || clip?.FilePath is null) return new SilentAudioBackend.SilentVoice(clip);
        var v = new Voice(clip.FilePath);
        voices.Add(v);
        return v;
    }

    public void Dispose()
    {
        foreach (var v in voices) v.Dispose();
        voices.Clear();
        if (DeviceReady) Raylib.CloseAudioDevice();
    }

    sealed class Voice(string path) : IAudioVoice
    {
        Music music;
        Sound sound;
        bool hasMusic, hasSound, loop, paused;
        float volume = 1, pitch = 1;

        void Prepare()
        {
            if (loop && !hasMusic)
            {
                music = Raylib.LoadMusicStream(path);
                music.Looping = true;
                hasMusic = music.FrameCount > 0;
            }
            if (!loop && !hasSound)
            {
                sound = Raylib.LoadSound(path);
                hasSound = sound.FrameCount > 0;
            }
        }

        public void Play()
        {
            Prepare();
            paused = false;
            if (loop && hasMusic)
            {
                Raylib.StopMusicStream(music);
                Raylib.SetMusicVolume(music, volume);
                Raylib.SetMusicPitch(music, pitch);
                Raylib.PlayMusicStream(music);
            }
            else if (hasSound)
            {
                Raylib.SetSoundVolume(sound, volume);
                Raylib.SetSoundPitch(sound, pitch);
                Raylib.PlaySound(sound);
            }
        }

        public void Stop()
        {
            paused = false;
            if (hasMusic) Raylib.StopMusicStream(music);
            if (hasSound) Raylib.StopSound(sound);
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            paused = true;
            if (hasMusic) Raylib.PauseMusicStream(music);
            if (hasSound) Raylib.PauseSound(sound);
        }

        public void Resume()
        {
            if (!paused) return;
            paused = false;
            if (hasMusic) Raylib.ResumeMusicStream(music);
            if (hasSound) Raylib.ResumeSound(sound);
        }

        public bool IsPlaying => (hasMusic && Raylib.IsMusicStreamPlaying(music)) || (hasSound && Raylib.IsSoundPlaying(sound));
        public float Volume { set => volume = value; }
        public float Pitch { set => pitch = value; }
        public bool Loop { set => loop = value; }

        public void Tick(float realSeconds)
        {
            if (hasMusic) Raylib.UpdateMusicStream(music);
        }

        public void Dispose()
        {
            if (hasMusic) Raylib.UnloadMusicStream(music);
            if (hasSound) Raylib.UnloadSound(sound);
            hasMusic = hasSound = false;
        }
    }
}

/// <summary>ALSA writes its errors to the console itself, through a handler that can be replaced.</summary>
static unsafe partial class AlsaMessages
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    /// <summary>Sends ALSA's error messages nowhere. Without ALSA (another sound system) nothing changes.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>ALSA's handler takes the file, line, function, error number and a format with its arguments; all are dropped.</summary>
    [UnmanagedCallersOnly]
    static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
