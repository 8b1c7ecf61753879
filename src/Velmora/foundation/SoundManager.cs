using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Foundation;

/// <summary>Plays the game's sounds by name ("menu", "gameplay", "click"). Created before everything else.</summary>
public sealed class SoundManager : Component
{
    public Sound[] sounds = [];

    public static SoundManager? instance => GameContext.Current.Instances.Get<SoundManager>();

    protected override void OnCreate()
    {
        if (!ClaimSingleInstance(this)) return;
        // The manager's object lives for the whole run; there is no other scene to survive.
        foreach (var s in sounds)
        {
            var src = Owner.AddComponent<AudioSource>();
            src.Clip = s.clip;
            src.Volume = s.volume;
            src.Pitch = s.pitch;
            src.Loop = s.loop;
            s.source = src;
        }
    }

    /// <summary>The first sound with exactly this name, or null.</summary>
    Sound? Named(string name)
    {
        foreach (var s in sounds)
            if (string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>Starts the sound from its beginning; a sound already playing restarts. An unknown name does nothing.</summary>
    public void Play(string name) => Named(name)?.source?.Play();

    public void Stop(string name) => Named(name)?.source?.Stop();

    public void Pause(string name) => Named(name)?.source?.Pause();

    public void UnPause(string name) => Named(name)?.source?.UnPause();

    public bool CheckIfAudioPlaying(string name) => Named(name)?.source?.IsPlaying ?? false;

    /// <summary>Given a preference key (not a sound name): whether that switch holds exactly "y".</summary>
    public bool CheckIfAudioAvailable(string key) => GameUtils.Instance.GetPrefString(key) == "y";
}
