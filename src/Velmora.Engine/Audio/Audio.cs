using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>A sound asset: where it is and how long it lasts.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string? filePath, float duration)
    {
        Name = name;
        FilePath = filePath;
        Duration = duration;
    }

    public string Name { get; }
    public string? FilePath { get; }
    public float Duration { get; }

    /// <summary>Reads a PCM WAV file's header for its length; null when the file is not a WAV.</summary>
    public static AudioClip? FromWaveFile(string name, string filePath)
    {
        try
        {
            using var fs = File.OpenRead(filePath);
            var head = new byte[Math.Min(4096, (int)fs.Length)];
            fs.ReadExactly(head);
            if (head.Length < 44 || !head.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !head.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return null;
            int pos = 12, byteRate = 0;
            long dataLen = -1;
            while (pos + 8 <= head.Length)
            {
                var id = head.AsSpan(pos, 4);
                int len = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(pos + 4, 4));
                if (id.SequenceEqual("fmt "u8) && pos + 16 <= head.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(pos + 16, 4));
                if (id.SequenceEqual("data"u8)) { dataLen = Math.Min(len, fs.Length - pos - 8); break; }
                pos += 8 + len + (len & 1);
            }
            if (byteRate <= 0 || dataLen < 0) return null;
            return new AudioClip(name, filePath, (float)dataLen / byteRate);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>One playing voice of a clip, as the sound device sees it.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    bool IsPlaying { get; }
    float Volume { set; }
    float Pitch { set; }
    bool Loop { set; }

    /// <summary>Called once a frame with the real time elapsed.</summary>
    void Tick(float realSeconds);
}

/// <summary>The sound device: makes voices for clips.</summary>
public interface IAudioBackend
{
    bool DeviceReady { get; }
    IAudioVoice CreateVoice(AudioClip? clip);
}

/// <summary>
/// Plays nothing, but keeps each voice's state as a device would: a voice plays until stopped, or until its clip
/// has run its length unless it loops. Used with no sound device and in tests.
/// </summary>
public sealed class SilentAudioBackend(bool deviceReady) : IAudioBackend
{
    public bool DeviceReady { get; } = deviceReady;

    /// <summary>Every voice made, for tests.</summary>
    public List<SilentVoice> Voices { get; } = new();

    public IAudioVoice CreateVoice(AudioClip? clip)
    {
        var v = new SilentVoice(clip);
        Voices.Add(v);
        return v;
    }

    public sealed class SilentVoice(AudioClip? clip) : IAudioVoice
    {
        float position;
        bool loop;
        float pitch = 1;

        public AudioClip? Clip { get; } = clip;
        public bool IsPlaying { get; private set; }
        public bool IsPaused { get; private set; }
        public int PlayCount { get; private set; }
        public float Position => position;

        public void Play()
        {
            position = 0;
            IsPaused = false;
            IsPlaying = Clip is not null;
            PlayCount++;
        }

        public void Stop()
        {
            IsPlaying = false;
            IsPaused = false;
            position = 0;
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            IsPaused = true;
        }

        public void Resume()
        {
            if (!IsPaused) return;
            IsPaused = false;
            IsPlaying = true;
        }

        public float Volume { set { } }
        public float Pitch { set => pitch = value <= 0 ? 1 : value; }
        public bool Loop { set => loop = value; }

        public void Tick(float realSeconds)
        {
            if (!IsPlaying || Clip is null) return;
            position += realSeconds * pitch;
            if (position < Clip.Duration) return;
            if (loop) position %= Math.Max(Clip.Duration, 0.001f);
            else { IsPlaying = false; position = 0; }
        }

        public void Dispose() => IsPlaying = false;
    }
}

/// <summary>The game's audio: every audio source of the scene, ticked each frame.</summary>
public sealed class AudioSystem
{
    readonly GameLog log;
    readonly List<IAudioVoice> voices = new();
    bool reported;

    internal AudioSystem(IAudioBackend backend, GameLog log)
    {
        Backend = backend;
        this.log = log;
    }

    public IAudioBackend Backend { get; }

    internal IAudioVoice CreateVoice(AudioClip? clip)
    {
        if (!Backend.DeviceReady && !reported)
        {
            reported = true;
            log.LogWarning("Audio: no sound device; the game runs silent.");
        }
        var v = Backend.CreateVoice(clip);
        voices.Add(v);
        return v;
    }

    internal void Tick(float realSeconds)
    {
        foreach (var v in voices) v.Tick(realSeconds);
    }
}

/// <summary>A component that plays one clip with a volume, pitch and looping.</summary>
public sealed class AudioSource : Component
{
    IAudioVoice? voice;
    AudioClip? clip;
    float volume = 1, pitch = 1;
    bool loop;

    IAudioVoice Voice => voice ??= Context.Audio.CreateVoice(clip);

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            voice?.Dispose();
            voice = null;
        }
    }

    public float Volume { get => volume; set { volume = value; Voice.Volume = value; } }
    public float Pitch { get => pitch; set { pitch = value; Voice.Pitch = value; } }
    public bool Loop { get => loop; set { loop = value; Voice.Loop = value; } }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>The device voice behind this source, once one was made (hosts and tests read it).</summary>
    public IAudioVoice? CurrentVoice => voice;

    /// <summary>Starts from the beginning; a voice already playing restarts.</summary>
    public void Play()
    {
        var v = Voice;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Play();
    }

    public void Stop() => voice?.Stop();
    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.Resume();

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
