using Raylib_cs;
using Velmora.Engine.Audio;

namespace Velmora.Desktop;

/// <summary>Sound through raylib: looping clips stream as music, others play as loaded sounds.</summary>
sealed class RaylibAudio : IAudioBackend, IDisposable
{
    readonly List<Voice> voices = new();

    public RaylibAudio()
    {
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
