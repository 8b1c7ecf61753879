namespace Velmora.Online;

/// <summary>The hook through which a room controller sets the room panel up once the client has joined a room.</summary>
public interface IPlayListener
{
    void Play();
}
