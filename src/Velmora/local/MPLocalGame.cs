using Velmora.Engine;

namespace Velmora.Local;

/// <summary>The local game's own component; a local game has no steps of its own yet.</summary>
public sealed class MPLocalGame : Component
{
}
