using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The ferry of the pig, the hen and the corn. The pirate carries one of them at a time between the slots
/// where they may stand: at a stop it puts down what it carries, or takes up what stands there, and turns back.
/// Left together (in slots less than 1 apart) the pig eats the hen and the hen eats the corn; once all three
/// stand at the destination the treasure is revealed, and from then on the pirate only turns at its stops.
/// </summary>
/// <remarks>
/// <para>
/// Scene wiring calls it: a spline trigger at a stop calls <see cref="PickupDropOff"/>, the exchange sequence
/// calls <see cref="OnPickupDropOff"/> at the moment of the exchange (an animation event or a timed step), and
/// whatever marks the pirate leaving a bank calls <see cref="EvaluateItems"/> and <see cref="EvaluateCompleted"/>.
/// The sequences it starts do the showing: the pirate stopping, bending and walking back, the pig gobbling the
/// hen, the treasure coming out.
/// </para>
/// <para>
/// An item standing in a slot hangs below the slot's object, so a slot on a tile carries its item when the tile
/// slides. <see cref="m_StateVariable"/>, when set, holds where the three are (a number a puzzle's list of
/// shared variables can name), so that two boards alike but for where the hen stands are told apart.
/// </para>
/// </remarks>
public sealed class TamPuzzleTown02 : TamRewind
{
    /// <summary>The three things the pirate ferries, by their index in <see cref="m_Items"/>.</summary>
    public enum Item
    {
        PIG = 0,
        HEN = 1,
        CORN = 2,
    }

    /// <summary>One of the three: how it looks standing and carried, its sound, and where it stands.</summary>
    public sealed class ItemData
    {
        /// <summary>The item standing in a slot.</summary>
        public SceneObject? m_InWorld;
        /// <summary>The item in the pirate's arms.</summary>
        public SceneObject? m_InHand;
        /// <summary>Played when it is taken up or put down.</summary>
        public RySoundEffectAsset? m_SoundEffect;
        /// <summary>The slot it stands in at the start (the one nearest its object when created).</summary>
        [NonSerialized] public int m_StartSlot = -1;
        /// <summary>The slot it stands in now; −1 while carried or eaten.</summary>
        [NonSerialized] public int m_Slot = -1;
    }

    /// <summary>The carrier.</summary>
    public TamCharacter? m_Pirate;

    /// <summary>The pig, the hen and the corn, in that order.</summary>
    public ItemData?[] m_Items = Array.Empty<ItemData?>();

    /// <summary>The places where items can stand.</summary>
    public Transform?[] m_Slots = Array.Empty<Transform?>();

    /// <summary>Where all three must end.</summary>
    public Transform? m_Destination;

    /// <summary>Receives the slot where the exchange happens (a component of the slot's object), for the exchange sequence.</summary>
    public RyComponentAsset? m_PickupDropOffVariable;

    public TamSequence? m_SequencePickupDropOff;
    public TamSequence? m_SequencePigEatHen;
    public TamSequence? m_SequenceHenEatCorn;
    public TamSequence? m_SequenceRevealTreasure;
    public TamSequence? m_SequenceTurnAround;
    public TamSequence? m_SequenceDeadEnd;

    /// <summary>Optional: where the three stand, written whenever it changes (see the remarks).</summary>
    public RyIntegerAsset? m_StateVariable;

    /// <summary>All three reached the destination: the treasure is out.</summary>
    [NonSerialized] public bool m_TreasureRevealed;

    private static readonly int CarryParameter = Animator.StringToHash("Carry");

    [NonSerialized] private RandomSource _random = new(1);
    [NonSerialized] private int _seed;

    /// <summary>Whether the pirate carries one of the three.</summary>
    public bool isCarrying => Carried() >= 0;

    /// <summary>The slot an item stands in (−1 while carried or eaten).</summary>
    public int SlotOf(Item item) => (int)item < m_Items.Length && m_Items[(int)item] is { } d ? d.m_Slot : -1;

    protected override void OnCreate()
    {
        _seed = RandomSource.SeedOf(this);
        _random.Seed(_seed);
        if (!m_Pirate.IsAlive()) Log.Error($"{this}: no carrier (m_Pirate); nothing is ferried.", this);
        if (m_Items.Length != 3) Log.Error($"{this}: m_Items holds {m_Items.Length} items; the ferry needs three (the pig, the hen and the corn, in that order).", this);
        if (m_Slots.Length == 0) Log.Error($"{this}: no slots (m_Slots); the items have nowhere to stand.", this);
        for (int i = 0; i < m_Items.Length; i++)
        {
            var item = m_Items[i];
            if (item is null) continue;
            if (!item.m_InWorld.IsAlive() || !item.m_InHand.IsAlive())
            {
                Log.Error($"{this}: item {(Item)i} needs both its standing object (m_InWorld) and its carried one (m_InHand).", this);
                continue;
            }
            item.m_StartSlot = item.m_Slot = NearestSlot(item.m_InWorld.Transform.Position);
        }
        PlaceAll();
        // The exchange sequence never reads an empty variable, even before the first stop.
        if (m_Slots.Length > 0) StoreSlot(0);
    }

    // ---- slots ----

    /// <summary>The slot strictly nearest a point (the first on ties); −1 without slots.</summary>
    public int NearestSlot(Vector3 position)
    {
        int best = -1;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < m_Slots.Length; i++)
        {
            var slot = m_Slots[i];
            if (!slot.IsAlive()) continue;
            float d = Vector3.DistanceSquared(slot.Position, position);
            if (d < nearest)
            {
                nearest = d;
                best = i;
            }
        }
        return best;
    }

    private int PirateSlot() => m_Pirate.IsAlive() ? NearestSlot(m_Pirate.Transform.Position) : -1;

    private int Carried()
    {
        for (int i = 0; i < m_Items.Length; i++)
            if (m_Items[i] is { m_Slot: -1 } d && d.m_InHand.IsAlive() && d.m_InHand.ActiveSelf) return i;
        return -1;
    }

    private int StandingAt(int slot)
    {
        if (slot < 0) return -1;
        for (int i = 0; i < m_Items.Length; i++)
            if (m_Items[i] is { } d && d.m_Slot == slot) return i;
        return -1;
    }

    // The exchange sequence reads where it happens from the variable.
    private void StoreSlot(int slot)
    {
        if (m_PickupDropOffVariable is null || slot < 0 || !m_Slots[slot].IsAlive()) return;
        var obj = m_Slots[slot]!.Object;
        var first = obj.Components.FirstOrDefault();
        if (first is null)
        {
            Log.Error($"{this}: slot {obj.Name} has no component for m_PickupDropOffVariable to hold; give it one (a marker's renderer will do).", this);
            return;
        }
        m_PickupDropOffVariable.Set(first);
    }

    private static void Run(TamSequence? sequence)
    {
        if (sequence.IsAlive()) sequence.Execute();
    }

    // ---- what scene wiring calls ----

    /// <summary>
    /// The pirate reaches a stop. Carrying, where an item already stands, or once the treasure is out: it turns
    /// round. Carrying nothing and finding nothing: a dead end. Otherwise the exchange: the slot goes into the
    /// variable, the exchange sequence runs and the pirate will walk back the way it came.
    /// </summary>
    [ContentCallable]
    public void PickupDropOff()
    {
        int slot = PirateSlot();
        bool carrying = isCarrying;
        bool occupied = StandingAt(slot) >= 0;
        if (m_TreasureRevealed || (carrying && occupied))
        {
            Run(m_SequenceTurnAround);
            return;
        }
        if (!carrying && !occupied)
        {
            Run(m_SequenceDeadEnd);
            return;
        }
        StoreSlot(slot);
        Run(m_SequencePickupDropOff);
        if (m_Pirate.IsAlive()) m_Pirate.moveForward = !m_Pirate.moveForward;
    }

    /// <summary>At the end of the way: carrying, and with the nearest slot free, the pirate puts down what it carries.</summary>
    [ContentCallable]
    public void DropAtEnd()
    {
        if (!isCarrying) return;
        int slot = PirateSlot();
        // Two items never share a slot: with the slot taken the pirate keeps what it carries.
        if (StandingAt(slot) >= 0) return;
        StoreSlot(slot);
        Run(m_SequencePickupDropOff);
    }

    /// <summary>The moment of the exchange: the carried item is put down at the nearest slot, or the item there taken up.</summary>
    [ContentCallable]
    public void OnPickupDropOff()
    {
        if (m_TreasureRevealed) return;
        int s = PirateSlot();
        if (s < 0) return;
        for (int i = 0; i < m_Items.Length; i++)
        {
            var item = m_Items[i];
            if (item is null || !item.m_InWorld.IsAlive() || !item.m_InHand.IsAlive()) continue;
            if (item.m_Slot == -1 && item.m_InHand.ActiveSelf)
            {
                item.m_InHand.SetActive(false);
                item.m_Slot = s;
                Place(item);
                item.m_InWorld.SetActive(true);
                SetCarry(false);
                PlaySound(item, item.m_InWorld);
                WriteState();
                return;
            }
            if (item.m_Slot == s)
            {
                SetCarry(true);
                item.m_InHand.SetActive(true);
                item.m_InWorld.SetActive(false);
                item.m_Slot = -1;
                PlaySound(item, item.m_InHand);
                WriteState();
                return;
            }
        }
    }

    /// <summary>Whatever stands together is eaten: the pig eats the hen, or else the hen eats the corn.</summary>
    [ContentCallable]
    public void EvaluateItems()
    {
        if (m_TreasureRevealed || m_Items.Length < 3) return;
        if (Together(Item.PIG, Item.HEN))
        {
            Run(m_SequencePigEatHen);
            m_Items[(int)Item.HEN]!.m_Slot = -1;
            WriteState();
        }
        else if (Together(Item.HEN, Item.CORN))
        {
            Run(m_SequenceHenEatCorn);
            m_Items[(int)Item.CORN]!.m_Slot = -1;
            WriteState();
        }
    }

    private bool Together(Item a, Item b)
    {
        var x = m_Items[(int)a];
        var y = m_Items[(int)b];
        if (x is null || y is null || x.m_Slot < 0 || y.m_Slot < 0) return false;
        var p = m_Slots[x.m_Slot];
        var q = m_Slots[y.m_Slot];
        return p.IsAlive() && q.IsAlive() && Vector3.Distance(p.Position, q.Position) < 1f;
    }

    /// <summary>All three standing at the destination: the treasure is revealed.</summary>
    [ContentCallable]
    public void EvaluateCompleted()
    {
        if (m_TreasureRevealed || !m_Destination.IsAlive() || m_Items.Length == 0) return;
        foreach (var item in m_Items)
        {
            if (item is null || !item.m_InWorld.IsAlive() || !item.m_InWorld.ActiveInHierarchy) return;
            if (Vector3.Distance(item.m_InWorld.Transform.Position, m_Destination.Position) > 0.5f) return;
        }
        Run(m_SequenceRevealTreasure);
        m_TreasureRevealed = true;
        WriteState();
    }

    /// <summary>A dead end of the way: turn round when carrying, otherwise the dead-end sequence.</summary>
    [ContentCallable]
    public void DeadEnd() => Run(isCarrying ? m_SequenceTurnAround : m_SequenceDeadEnd);

    // ---- looks ----

    private void SetCarry(bool carry)
    {
        if (m_Pirate.IsAlive() && m_Pirate.m_Animator.IsAlive()) m_Pirate.m_Animator.SetBool(CarryParameter, carry);
    }

    private void PlaySound(ItemData item, SceneObject from)
    {
        if (item.m_SoundEffect is null) return;
        var source = from.GetComponent<AudioSource>();
        if (source is not null) item.m_SoundEffect.Play(source, 1f, _random);
    }

    // An item standing in a slot hangs below it, at its pose.
    private void Place(ItemData item)
    {
        if (item.m_Slot < 0 || !m_Slots[item.m_Slot].IsAlive() || !item.m_InWorld.IsAlive()) return;
        var t = item.m_InWorld.Transform;
        t.SetParent(m_Slots[item.m_Slot], keepWorldPose: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
    }

    private void PlaceAll()
    {
        foreach (var item in m_Items)
        {
            if (item is null || !item.m_InWorld.IsAlive() || !item.m_InHand.IsAlive()) continue;
            Place(item);
            item.m_InWorld.SetActive(item.m_Slot >= 0);
            item.m_InHand.SetActive(false);
        }
        WriteState();
    }

    // Each item's place as a digit of base 32 (0 carried, 31 eaten, else its slot + 1), and the treasure above them.
    private void WriteState()
    {
        if (m_StateVariable is null) return;
        int v = 0;
        for (int i = Math.Min(m_Items.Length, 3) - 1; i >= 0; i--)
        {
            var d = m_Items[i];
            int digit = d is null ? 31 : d.m_Slot >= 0 ? Math.Min(d.m_Slot + 1, 30) : d.m_InHand.IsAlive() && d.m_InHand.ActiveSelf ? 0 : 31;
            v = v * 32 + digit;
        }
        if (m_TreasureRevealed) v += 1 << 20;
        m_StateVariable.Set(v);
    }

    // ---- restart ----

    public override void Rewind()
    {
        SetCarry(false);
        m_TreasureRevealed = false;
        foreach (var item in m_Items)
            if (item is not null) item.m_Slot = item.m_StartSlot;
        PlaceAll();
        _random.Seed(_seed);
    }
}
