namespace Tamtiles.Engine;

public sealed partial class World
{
    private Physics? _physics;

    /// <summary>Ray casts, overlap tests, contacts and rigid bodies of this world; made on first use.</summary>
    public Physics Physics => _physics ??= new Physics(this);
}
