using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>Marks an object that may sparkle (a treasure, a coin); a registrar puts it in the bling collection.</summary>
public sealed class TamBling : Component
{
}

/// <summary>
/// Every few seconds picks one <see cref="TamBling"/> of its collection at random and flashes a spinning
/// flare over it on the screen overlay for half a second.
/// </summary>
public sealed class TamBlingController : TamRewind
{
    public RyCollectionAsset? m_Collection;
    /// <summary>Seconds between sparkles, drawn between the two values.</summary>
    public Vector2 m_BlingTime = new(2f, 4f);
    /// <summary>The flare: an overlay rectangle (a picture) moved, turned and scaled over the chosen bling.</summary>
    public ScreenRect? m_Flare;

    private const float DisplaySeconds = 0.5f;
    private const float SpinDegreesPerSecond = 180f;

    [NonSerialized] public TamBling? m_Bling;
    [NonSerialized] public float m_NextBling;
    [NonSerialized] public float m_DisplayTime;
    [NonSerialized] public float m_Scale;
    [NonSerialized] public float m_Euler;
    [NonSerialized] private Vector2 _flareSize;
    // The first wait, drawn as the scene is made: a restart waits as long again, as a load does.
    [NonSerialized] private float _firstBling;

    protected override void OnCreate()
    {
        m_NextBling = _firstBling = Random.Range(m_BlingTime.X, m_BlingTime.Y);
        if (m_Collection is null) Log.Error($"Collection not available from: {this}", this);
        if (m_Flare.IsAlive())
        {
            _flareSize = m_Flare.m_Size;
            m_Flare.m_AnchorMin = Vector2.Zero;
            m_Flare.m_AnchorMax = Vector2.Zero;
            m_Flare.m_Pivot = new Vector2(0.5f, 0.5f);
        }
        else Log.Error($"Flare not available from: {this}", this);
        m_Scale = 0f;
        ApplyFlare(Vector2.Zero);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        m_NextBling -= dt;
        if (m_NextBling <= 0f)
        {
            m_Bling = m_Collection?.Random<TamBling>();
            m_DisplayTime = 0f;
            m_NextBling = Random.Range(m_BlingTime.X, m_BlingTime.Y);
        }
        if (!m_Bling.IsAlive())
        {
            m_Bling = null;
            m_Scale = 0f;
            ApplyFlare(Vector2.Zero);
            return;
        }
        m_DisplayTime += dt;
        m_Euler = Rotations.Wrap360(m_Euler + SpinDegreesPerSecond * dt);
        m_Scale = MathF.Sin(Math.Clamp(2f * m_DisplayTime, 0f, 1f) * MathF.PI);
        var at = Vector2.Zero;
        var camera = Camera.Main(World);
        float canvas = ScreenRect.Scale(World);
        if (camera.IsAlive() && canvas > 0f)
        {
            var screen = camera.WorldToScreenPoint(m_Bling.Transform.Position);
            if (screen.Z > 0f) at = new Vector2(screen.X, screen.Y) / canvas;
            else m_Scale = 0f;
        }
        ApplyFlare(at);
        if (m_DisplayTime > DisplaySeconds)
        {
            m_Bling = null;
            m_DisplayTime = 0f;
        }
    }

    /// <summary>No sparkle showing, and the first wait again.</summary>
    public override void Rewind()
    {
        m_NextBling = _firstBling;
        m_Bling = null;
        m_DisplayTime = 0f;
        m_Scale = 0f;
        m_Euler = 0f;
        ApplyFlare(Vector2.Zero);
    }

    private void ApplyFlare(Vector2 canvasPosition)
    {
        if (!m_Flare.IsAlive()) return;
        m_Flare.m_Position = canvasPosition;
        m_Flare.m_Rotation = m_Euler;
        m_Flare.m_Size = _flareSize * MathF.Max(m_Scale, 0f);
    }
}
