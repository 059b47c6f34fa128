using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The broken cart, the catapult and the wheel. The pirate takes one thing at a time from the cart (the barrel
/// at its east side, the sack at its south side, the bucket at its north side), can lob it from the catapult,
/// can fetch the wheel once it has been knocked loose, and mends the cart by bringing the wheel to its east or
/// south side. Every step is a component sequence of the scene; this script decides which one plays.
/// </summary>
/// <remarks>
/// Where things stand is the integer asset <see cref="m_ItemsVariable"/>, as bits: 1 barrel, 2 sack, 4 bucket,
/// 8 wheel carried; 16, 32, 64 barrel, sack, bucket launched; 128 cart mended. A thing is held while its carried
/// bit differs from its launched bit (the wheel: while bit 8 differs from bit 128). The public operations are
/// reached through the scene's wiring (triggers, zones, sequence events).
/// </remarks>
public sealed class TamPuzzleJungle09 : TamRewind
{
    public const int Barrel = 1, Sack = 2, Bucket = 4, WheelCarried = 8, BarrelLaunched = 16, SackLaunched = 32, BucketLaunched = 64, Repaired = 128;

    public RyIntegerAsset? m_ItemsVariable;
    public TamSequence? m_SequenceDeadEnd;
    public TamSequence? m_SequenceTurnAround;
    public TamSequence? m_SequencePickupBarrel;
    public TamSequence? m_SequencePickupBucket;
    public TamSequence? m_SequencePickupSack;
    public TamSequence? m_SequencePickupWheel;
    public TamSequence? m_SequenceCatapult;
    public TamSequence? m_SequenceRepair;
    /// <summary>Completed when the pirate comes back to where it started.</summary>
    public TamAchievementAsset? m_BackAtStartAchievement;
    /// <summary>The catapult's loads, shown while each waits to be thrown.</summary>
    public SceneObject? m_CatapultBarrel;
    public SceneObject? m_CatapultSack;
    public SceneObject? m_CatapultBucket;
    /// <summary>What the catapult throws.</summary>
    public TamProjectile? m_ProjectileBarrel;
    public TamProjectile? m_ProjectileBucket;
    public TamProjectile? m_ProjectileSack;

    /// <summary>The wheel may be taken (it has been knocked loose).</summary>
    [NonSerialized] public bool m_WheelAvailable;

    /// <summary>The bits as they stand.</summary>
    public int items => m_ItemsVariable.IsAlive() ? m_ItemsVariable.Get() : 0;

    protected override void OnCreate()
    {
        if (!m_ItemsVariable.IsAlive()) Log.Error($"{this}: the script has no items asset (m_ItemsVariable); nothing can be carried.", this);
        HideLoads();
    }

    private static bool Differ(int bits, int a, int b) => ((bits & a) != 0) != ((bits & b) != 0);

    /// <summary>Which of the barrel, sack and bucket the pirate holds (that order wins), or 0.</summary>
    public int HeldItem()
    {
        int bits = items;
        if (Differ(bits, Barrel, BarrelLaunched)) return Barrel;
        if (Differ(bits, Sack, SackLaunched)) return Sack;
        if (Differ(bits, Bucket, BucketLaunched)) return Bucket;
        return 0;
    }

    public bool HoldingWheel => Differ(items, WheelCarried, Repaired);

    public bool HoldingAnything => HeldItem() != 0 || HoldingWheel;

    private void SetBits(int bits)
    {
        if (m_ItemsVariable.IsAlive()) m_ItemsVariable.Set(items | bits);
    }

    private void Run(TamSequence? sequence, string field)
    {
        if (sequence.IsAlive()) sequence.Execute();
        else Log.Error($"TamSequence not available from: {this} ({field})", this);
    }

    // ---- at the cart ----

    [ContentCallable] public void CartEast() => CartItem(Barrel, m_SequencePickupBarrel, canRepair: true, nameof(m_SequencePickupBarrel));

    [ContentCallable] public void CartSouth() => CartItem(Sack, m_SequencePickupSack, canRepair: true, nameof(m_SequencePickupSack));

    [ContentCallable] public void CartNorth() => CartItem(Bucket, m_SequencePickupBucket, canRepair: false, nameof(m_SequencePickupBucket));

    /// <summary>
    /// The pirate at one side of the cart: it mends the cart with the wheel where it can, turns round while it
    /// holds something else, finds nothing where the thing was already thrown, and otherwise takes the thing.
    /// </summary>
    public void CartItem(int item, TamSequence? pickup, bool canRepair, string field = "pick-up")
    {
        int bits = items;
        if ((bits & Repaired) != 0) return;
        if (HoldingWheel && canRepair)
        {
            SetBits(Repaired);
            Run(m_SequenceRepair, nameof(m_SequenceRepair));
        }
        else if (HoldingAnything) Run(m_SequenceTurnAround, nameof(m_SequenceTurnAround));
        else if ((bits & (item << 4)) != 0) Run(m_SequenceDeadEnd, nameof(m_SequenceDeadEnd));
        else
        {
            SetBits(item);
            Run(pickup, field);
        }
    }

    // ---- the catapult ----

    /// <summary>
    /// The pirate at the catapult: with a barrel, sack or bucket in hand, it loads and throws it; with nothing
    /// to throw (or the wheel) it finds the catapult a dead end and turns back, rather than standing there.
    /// </summary>
    [ContentCallable]
    public void Catapult()
    {
        if (HeldItem() != 0) Run(m_SequenceCatapult, nameof(m_SequenceCatapult));
        else Run(HoldingWheel ? m_SequenceTurnAround : m_SequenceDeadEnd, HoldingWheel ? nameof(m_SequenceTurnAround) : nameof(m_SequenceDeadEnd));
    }

    /// <summary>Shows the held thing in the catapult.</summary>
    [ContentCallable]
    public void CatapultPlace()
    {
        switch (HeldItem())
        {
            case Barrel: Show(m_CatapultBarrel, true); break;
            case Sack: Show(m_CatapultSack, true); break;
            case Bucket: Show(m_CatapultBucket, true); break;
        }
    }

    /// <summary>Throws the held thing: the load goes, the thing flies and counts as thrown.</summary>
    [ContentCallable]
    public void CatapultLaunch()
    {
        HideLoads();
        switch (HeldItem())
        {
            case Barrel: Launch(BarrelLaunched, m_ProjectileBarrel); break;
            case Sack: Launch(SackLaunched, m_ProjectileSack); break;
            case Bucket: Launch(BucketLaunched, m_ProjectileBucket); break;
        }
    }

    private void Launch(int bit, TamProjectile? projectile)
    {
        SetBits(bit);
        if (projectile.IsAlive()) projectile.Launch();
        else Log.Error("Projectile not available from: " + this, this);
    }

    private void HideLoads()
    {
        Show(m_CatapultBarrel, false);
        Show(m_CatapultSack, false);
        Show(m_CatapultBucket, false);
    }

    private static void Show(SceneObject? load, bool shown)
    {
        if (load.IsAlive()) load.SetActive(shown);
    }

    // ---- the wheel ----

    /// <summary>The wheel has been knocked loose: from now on it may be taken.</summary>
    [ContentCallable]
    public void WheelAvailable() => m_WheelAvailable = true;

    /// <summary>The pirate at the wheel: it takes it, unless its hands are full or there is no wheel to take.</summary>
    [ContentCallable]
    public void Wheel()
    {
        if (HoldingAnything) Run(m_SequenceTurnAround, nameof(m_SequenceTurnAround));
        else if ((items & Repaired) != 0 || !m_WheelAvailable) Run(m_SequenceDeadEnd, nameof(m_SequenceDeadEnd));
        else
        {
            SetBits(WheelCarried);
            Run(m_SequencePickupWheel, nameof(m_SequencePickupWheel));
        }
    }

    /// <summary>The pirate back where it started: the achievement, and it turns back.</summary>
    [ContentCallable]
    public void DeadEnd()
    {
        if (m_BackAtStartAchievement.IsAlive()) m_BackAtStartAchievement.Complete();
        Run(HoldingAnything ? m_SequenceTurnAround : m_SequenceDeadEnd, HoldingAnything ? nameof(m_SequenceTurnAround) : nameof(m_SequenceDeadEnd));
    }

    public override void Rewind()
    {
        if (m_ItemsVariable.IsAlive()) m_ItemsVariable.Revert();
        m_WheelAvailable = false;
        HideLoads();
    }
}
