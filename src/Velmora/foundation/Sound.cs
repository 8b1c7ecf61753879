using Velmora.Engine.Audio;

namespace Velmora.Foundation;

/// <summary>One named sound of the sound table: its clip, volume, pitch and looping, and the player made for it.</summary>
public sealed class Sound
{
    public AudioClip? clip;
    public string name = "";
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public AudioSource? source;
}
