/*
 * Commands a character from a script and answers questions about characters, the splines they walk
 * and the tile under a transform. The command node works through Execute, which picks one
 * operation: the short ones act at once, while walks, looks and waits start a routine that gives
 * the character its orders, polls its state each frame and keeps isExecuting raised meanwhile. The
 * other three nodes have no Execute here; they compute their value in GetOutput when it is asked
 * for, and give RyValue.None when the object they need is missing. The character carries the
 * state, so orders outlast the node that gave them.
 */
using System.Collections;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Game;

/// <summary>
/// Commands one character: walk its path, walk to a target, look at a target, teleport, stop, follow, lock and
/// unlock it, change its speed, or wait until it has stopped moving, turning or being locked.
/// </summary>
/// <remarks>
/// The walks, the look and the wait run over frames in a routine on the node itself: the play waits for them
/// unless "Asyncronous" is set (a wait is always waited for). Stopping the node ends the routine but not the
/// character's walk: it keeps whatever target it was given.
/// </remarks>
public sealed class RySequenceNodeCharacter : RySequenceNode
{
    public const string NodeContextMenu = "Game/Character (C)";
    public const char NodeHotKey = 'C';

    public enum Operation
    {
        STOP = 0,
        PATH = 1,
        MOVE = 2,
        LOOK = 3,
        TELEPORT = 4,
        LOCK = 5,
        UNLOCK = 6,
        WAIT = 7,
        FOLLOW = 8,
        MOVE_SPEED = 9,
    }

    /// <summary>
    /// Bits that combine: MOVING with LOCKED is 5, and WaitFn then skips the turning test. A new
    /// flag needs the next free bit and a loop of its own in WaitFn.
    /// </summary>
    [Flags]
    public enum WaitWhile
    {
        MOVING = 1,
        TURNING = 2,
        LOCKED = 4,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<TamCharacter?> m_Character;
    public readonly BindingInput<Transform?> m_Target;
    public readonly BindingInput<string?> m_State;
    public readonly BindingInput<float> m_Speed;
    public readonly BindingInput<float> m_Range;
    public readonly BindingInput<WaitWhile> m_Wait;
    public readonly BindingInput<bool> m_Directional;
    public readonly BindingInput<bool> m_Reverse;
    public readonly BindingInput<bool> m_Asyncronous;

    /// <summary>
    /// One text for each kind of failure, since the first text built is kept. With a shared field,
    /// a node that first failed as a walk would later report a failed look as "Move".
    /// </summary>
    private string? _noCharacter, _noMoveTarget, _noLookTarget, _noTeleportTarget, _noFollowTarget;

    public RySequenceNodeCharacter()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.STOP, label: "", pin: false);
        // Which inputs are shown hangs on the operation, so a change has to announce that the node
        // looks different.
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Character = Input<TamCharacter?>("Character");
        // Stricter than a null test: a character that was set and has since been destroyed fails
        // as well. A pinned one passes, as its value is not known before the script runs.
        m_Character.m_Verify = () => m_Character.IsPinned() || m_Character.m_Value.IsAlive();
        m_Target = Input<Transform?>("Target");
        m_Target.m_Show = () => Is(Operation.PATH, Operation.MOVE, Operation.LOOK, Operation.TELEPORT, Operation.FOLLOW);
        // PATH passes without a target because PathFn uses one just to choose the direction; the
        // other operations that show this input cannot work without it.
        m_Target.m_Verify = () => m_Operation.m_Value == Operation.PATH || m_Target.IsPinned() || m_Target.m_Value.IsAlive();
        m_State = Input<string?>("State");
        m_State.m_Show = () => Is(Operation.PATH, Operation.MOVE);
        m_Speed = Input("Speed", 0f);
        m_Speed.m_Show = () => Is(Operation.PATH, Operation.MOVE, Operation.LOOK, Operation.FOLLOW, Operation.MOVE_SPEED);
        m_Range = Input("Range", 0f);
        m_Range.m_Show = () => Is(Operation.MOVE);
        // 255 sets the three named flags along with bits that WaitFn does not test, so a new node
        // waits for moving, turning and the lock.
        m_Wait = Input("Wait", (WaitWhile)255, label: "Wait While");
        m_Wait.m_Show = () => Is(Operation.WAIT);
        m_Directional = Input("Directional", false);
        m_Directional.m_Show = () => Is(Operation.MOVE, Operation.LOOK, Operation.TELEPORT);
        m_Reverse = Input("Reverse", false);
        m_Reverse.m_Show = () => Is(Operation.PATH, Operation.LOOK);
        m_Asyncronous = Input("Asyncronous", false);
        m_Asyncronous.m_Show = () => Is(Operation.PATH, Operation.MOVE, Operation.LOOK);
    }

    /// <summary>
    /// True when the chosen operation is among those given. Parameters left out are -1, which no
    /// member has, so Is(Operation.MOVE) is true for MOVE alone.
    /// </summary>
    private bool Is(Operation a, Operation b = (Operation)(-1), Operation c = (Operation)(-1), Operation d = (Operation)(-1), Operation e = (Operation)(-1))
    {
        var op = m_Operation.m_Value;
        return op == a || op == b || op == c || op == d || op == e;
    }

    public override string? NodeTitle => "Character (C)";

    /// <summary>
    /// The input is hidden for WAIT but keeps whatever it held before, so the operation is tested
    /// as well; otherwise a leftover tick would make the wait hold nothing up.
    /// </summary>
    public override bool IsAsyncronous() => m_Asyncronous.Read() && m_Operation.Read() != Operation.WAIT;

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// The character is checked once here, so the methods below begin with a living one. Those that
    /// run over frames must check it again after each yield.
    /// </summary>
    public override void Execute()
    {
        var character = m_Character.Read();
        var operation = m_Operation.Read();
        if (!character.IsAlive())
        {
            NotAvailable(ref _noCharacter, "Character");
            return;
        }
        switch (operation)
        {
            case Operation.STOP:
                // Takes away the permission to move and the look target. The move target itself is
                // not cleared by this operation.
                character.AllowMovement(false);
                character.SetLookTarget(null, false, false);
                break;
            case Operation.PATH:
                StartRoutine(PathFn(character));
                break;
            case Operation.MOVE:
                StartRoutine(MoveFn(character));
                break;
            case Operation.LOOK:
                StartRoutine(LookFn(character));
                break;
            case Operation.TELEPORT:
                TeleportFn(character);
                break;
            case Operation.LOCK:
                character.isLocked = true;
                break;
            case Operation.UNLOCK:
                character.isLocked = false;
                break;
            case Operation.WAIT:
                StartRoutine(WaitFn(character));
                break;
            case Operation.FOLLOW:
                Follow(character);
                break;
            case Operation.MOVE_SPEED:
                character.movementSpeed = m_Speed.Read();
                break;
        }
    }

    /// <summary>
    /// Logs that an operation has no usable target. The text is built on the first call and kept in
    /// the caller's field, so later failures of the same kind reuse it.
    /// </summary>
    private void Invalid(ref string? cache, string behaviour) =>
        Log.Error(cache ??= "Invalid target object for " + behaviour + " behavior: " + TextForm, this);

    /// <summary>
    /// Walks the character along its path until it stops. The target is optional and decides which
    /// way along the path to set out.
    /// </summary>
    private IEnumerator PathFn(TamCharacter character)
    {
        var target = m_Target.Read();
        var state = m_State.Read();
        float speed = m_Speed.Read();
        bool reverse = m_Reverse.Read();
        // Zero keeps the character's present speed. A new speed stays with the character after the
        // walk.
        if (speed != 0f) character.movementSpeed = speed;
        isExecuting = true;
        character.SetLookTarget(null, false, false);
        // Clears the goal an earlier MOVE may have left, so that the character goes along its path
        // and not to that point.
        character.SetMoveTarget(null, state, 0f);
        character.AllowMovement(true);
        // First the direction is turned toward the target if it is not so already, then Reverse
        // flips the result. With a target and Reverse the character therefore walks away from it:
        // forward but heading wrong becomes backward, then forward again. Without a target,
        // Reverse simply flips the present direction, so running the node twice sends the
        // character out and back.
        if (target.IsAlive() && !character.IsHeadingToward(target)) character.moveForward = !character.moveForward;
        if (reverse) character.moveForward = !character.moveForward;
        // The character gets a frame to set off; isMoving may still be false right after the
        // orders, and the wait would then end before the walk began.
        yield return null;
        while (character.IsAlive() && character.isMoving) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// Walks to the target, and with Directional set turns the character afterwards. The node stays
    /// executing through both parts.
    /// </summary>
    private IEnumerator MoveFn(TamCharacter character)
    {
        var target = m_Target.Read();
        var state = m_State.Read();
        float speed = m_Speed.Read();
        float range = m_Range.Read();
        bool directional = m_Directional.Read();
        // Tested before anything is changed, so a missing target leaves the character's speed,
        // targets and permission to move as they were.
        if (!target.IsAlive())
        {
            Invalid(ref _noMoveTarget, "Move");
            yield break;
        }
        if (speed > 0f) character.movementSpeed = speed;
        isExecuting = true;
        character.SetLookTarget(null, false, false);
        character.SetMoveTarget(target, state, range);
        character.AllowMovement(true);
        yield return null;
        while (character.IsAlive() && character.isMoving) yield return null;
        // Target and character are checked again because frames have passed since the start, and
        // either may have been destroyed during the walk.
        if (directional && target.IsAlive() && character.IsAlive())
        {
            character.SetLookTarget(target, true, false);
            yield return null;
            while (character.IsAlive() && character.isTurning) yield return null;
        }
        isExecuting = false;
    }

    /// <summary>
    /// Turns the character and waits until it has finished. It neither grants nor takes away
    /// movement, so a walk in progress is not stopped here.
    /// </summary>
    private IEnumerator LookFn(TamCharacter character)
    {
        var target = m_Target.Read();
        float speed = m_Speed.Read();
        bool directional = m_Directional.Read();
        bool reverse = m_Reverse.Read();
        if (!target.IsAlive())
        {
            Invalid(ref _noLookTarget, "Look");
            yield break;
        }
        // The same Speed input sets the turning speed here, not the walking speed; zero or less
        // keeps the present one.
        if (speed > 0f) character.turnSpeed = speed;
        isExecuting = true;
        character.SetLookTarget(target, directional, reverse);
        yield return null;
        while (character.IsAlive() && character.isTurning) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// Moves the character within this call, without a routine. OnTeleport comes last so that it
    /// finds the final position and, with Directional, the final rotation.
    /// </summary>
    private void TeleportFn(TamCharacter character)
    {
        var target = m_Target.Read();
        bool directional = m_Directional.Read();
        if (!target.IsAlive())
        {
            Invalid(ref _noTeleportTarget, "Teleport");
            return;
        }
        character.Transform.Position = target.Position;
        if (directional) character.Transform.Rotation = target.Rotation;
        character.OnTeleport();
    }

    /// <summary>
    /// Waits for the chosen states one after another, not together: once the moving loop is over it
    /// is not looked at again, so a character that sets off anew during the turning loop does not
    /// hold the wait. If none of the chosen states holds, the routine ends without giving up a
    /// frame.
    /// </summary>
    private IEnumerator WaitFn(TamCharacter character)
    {
        var wait = m_Wait.Read();
        isExecuting = true;
        while ((wait & WaitWhile.MOVING) != 0 && character.IsAlive() && character.isMoving) yield return null;
        while ((wait & WaitWhile.TURNING) != 0 && character.IsAlive() && character.isTurning) yield return null;
        while ((wait & WaitWhile.LOCKED) != 0 && character.IsAlive() && character.isLocked) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// Sets the character following and returns at once. Nothing here waits for it, because
    /// following has no arrival to wait for; it lasts until the character gets other orders.
    /// </summary>
    private void Follow(TamCharacter character)
    {
        var target = m_Target.Read();
        float speed = m_Speed.Read();
        if (!target.IsAlive())
        {
            Invalid(ref _noFollowTarget, "Follow");
            return;
        }
        if (speed > 0f) character.movementSpeed = speed;
        character.SetLookTarget(null, false, false);
        character.SetFollowTarget(target);
        character.AllowMovement(true);
    }
}

/// <summary>Reads one fact about a character: moving, pathing, turning, locked, heading forward, disturbed, or a speed.</summary>
public sealed class RySequenceNodeCharacterQuery : RySequenceNode
{
    public const string NodeContextMenu = "Game/Character Query";

    public enum Operation
    {
        IS_MOVING = 0,
        IS_PATHING = 1,
        IS_TURNING = 2,
        IS_LOCKED = 3,
        IS_FORWARD = 4,
        SPEED_MOVEMENT = 5,
        SPEED_TURN = 6,
        IS_DISTURBED = 7,
    }

    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<TamCharacter?> m_Character;
    public readonly BindingOutput m_Out;

    public RySequenceNodeCharacterQuery()
    {
        m_Operation = Input("Operation", Operation.IS_MOVING, label: "", pin: false);
        m_Character = Input<TamCharacter?>("Character");
        m_Character.m_Verify = () => m_Character.IsPinned() || m_Character.m_Value.IsAlive();
        m_Out = Output(null);
        // The output's type depends on the operation, so it is worked out at initialization
        // instead of being fixed in the constructor.
        m_Out.m_Initialize = () => m_Out.m_Type = OutputType();
        m_Operation.m_Changed = () =>
        {
            var type = OutputType();
            // Announces a change just when the type really differs. From IS_MOVING to IS_LOCKED it
            // stays bool and nothing happens; from IS_MOVING to SPEED_TURN it becomes float, and
            // whatever is attached to the output has to be told.
            if (type == m_Out.m_Type) return;
            m_Out.m_Type = type;
            m_OnReconfigured?.Invoke();
        };
    }

    /// <summary>
    /// Must agree with the switch in GetOutput: an operation that returns RyValue.Float has to be
    /// listed here, or the output would declare bool and deliver a number.
    /// </summary>
    private Type OutputType() => m_Operation.m_Value is Operation.SPEED_MOVEMENT or Operation.SPEED_TURN ? typeof(float) : typeof(bool);

    public override string? NodeTitle => "Character Query";

    /// <summary>
    /// There is one output, so the id and the expected type are not consulted. The character is
    /// read afresh for every question, and the answer holds for that moment.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType)
    {
        var character = m_Character.Read();
        var operation = m_Operation.Read();
        if (!character.IsAlive())
        {
            Log.Error("Invalid Character in sequence node!");
            return RyValue.None;
        }
        return operation switch
        {
            Operation.IS_MOVING => RyValue.Bool(character.isMoving),
            Operation.IS_PATHING => RyValue.Bool(character.isPathing),
            Operation.IS_TURNING => RyValue.Bool(character.isTurning),
            Operation.IS_LOCKED => RyValue.Bool(character.isLocked),
            Operation.IS_FORWARD => RyValue.Bool(character.moveForward),
            Operation.SPEED_MOVEMENT => RyValue.Float(character.movementSpeed),
            Operation.SPEED_TURN => RyValue.Float(character.turnSpeed),
            Operation.IS_DISTURBED => RyValue.Bool(character.isDisturbed),
            _ => RyValue.Bool(false),
        };
    }
}

/// <summary>Finds the spline that continues a character's current spline at one of its ends.</summary>
public sealed class RySequenceNodeGetNextSpline : RySequenceNode
{
    public const string NodeContextMenu = "Game/Get Next Spline";

    public readonly BindingInput<TamCharacter?> m_Character;
    public readonly BindingInput<Transform?> m_Reference;
    public readonly BindingInput<bool> m_Reverse;
    public readonly BindingInput<bool> m_Empty;
    public readonly BindingOutput m_Out;

    public RySequenceNodeGetNextSpline()
    {
        m_Character = Input<TamCharacter?>("Character");
        m_Character.m_Verify = () => m_Character.IsPinned() || m_Character.m_Value.IsAlive();
        m_Reference = Input<Transform?>("Reference");
        m_Reverse = Input("Reverse", false);
        m_Empty = Input("Empty", false);
        m_Out = Output(typeof(SplineContainer));
    }

    public override string? NodeTitle => "Get Next Spline";

    /// <summary>
    /// Picks an end of the current spline, then asks the character which spline meets it there. The
    /// end comes from the reference when there is one, else from the direction the character walks.
    /// </summary>
    public override RyValue GetOutput(string id, Type expectedType)
    {
        var character = m_Character.Read();
        var reference = m_Reference.Read();
        bool reverse = m_Reverse.Read();
        bool empty = m_Empty.Read();
        if (!character.IsAlive())
        {
            Log.Error("Invalid Character in sequence node!");
            return RyValue.None;
        }
        var current = character.spline;
        // A character that is on no spline is an ordinary case, so it gives no value and logs no
        // error.
        if (!current.IsAlive()) return RyValue.None;
        float e;
        if (reference.IsAlive())
        {
            // The nearest point is searched in the spline's own space, so the reference's world
            // position is converted first.
            var local = current.Transform.InverseTransformPoint(reference.Position);
            current.GetNearestPoint(local, out _, out float t, out _, 4, 2);
            // The end lies on the reference's side of the character: at splineT 0.5, a reference
            // nearest to 0.8 gives the end at 1 and one nearest to 0.2 gives the start at 0. A tie
            // counts as the end.
            e = t >= character.splineT ? 1f : 0f;
        }
        else e = character.moveForward ? 1f : 0f;
        // Swaps the two ends, 1 to 0 and 0 to 1, whichever way the end was chosen.
        if (reverse) e = 1f - e;
        var found = character.GetSplineFromEndpoint(current.EvaluatePosition(e), current, true, 0.01f);
        // With Empty set, a spline that has any child transform counts as taken and gives no
        // value. The search is not repeated for another candidate.
        if (found is not null && empty && found.Transform.ChildCount > 0) return RyValue.None;
        return RyValue.Object(found);
    }
}

/// <summary>The board tile under a transform.</summary>
public sealed class RySequenceNodeGetTileAt : RySequenceNode
{
    public const string NodeContextMenu = "Game/Get Tile At";

    public readonly BindingInput<Transform?> m_Transform;
    public readonly BindingOutput m_Out;

    /// <summary>
    /// Kept between calls to spare a search of the world for each question, and left out of
    /// serialization because it belongs to the running scene.
    /// </summary>
    [NonSerialized] private TamMap? _map;

    public RySequenceNodeGetTileAt()
    {
        m_Transform = Input<Transform?>("Transform");
        m_Transform.m_Verify = () => m_Transform.IsPinned() || m_Transform.m_Value.IsAlive();
        m_Out = Output(typeof(TamTile));
    }

    public override string? NodeTitle => "Get Tile At";

    public override RyValue GetOutput(string id, Type expectedType)
    {
        var transform = m_Transform.Read();
        if (!transform.IsAlive())
        {
            Log.Error("Invalid Transform in sequence node!");
            return RyValue.None;
        }
        // The scene's one board, looked up once and again only when it is gone.
        if (!_map.IsAlive()) _map = World.Find<TamMap>();
        // Checked a second time because the search itself may have found no board.
        if (!_map.IsAlive())
        {
            Log.Error("Invalid Map in sequence node!");
            return RyValue.None;
        }
        // The position is looked up at each call, so the answer follows a transform that moves;
        // whatever FindTile returns is passed on unchecked.
        return RyValue.Object(_map.FindTile(transform.Position));
    }
}
