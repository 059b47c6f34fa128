/*
 * Turns one sequence step into orders to a character. Execute finds the character, and the target
 * if one is set, then either changes a setting at once or starts a routine. The routines give
 * their order first, then hold isExecuting while they poll the character's own moving, turning or
 * locked state. Each polling loop also ends when the character is gone, so the sequence is not
 * left waiting on it.
 */
using System.Collections;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Commands a character: stop, look, walk to a target or along the paths, turn round, change speed, lock,
/// or wait while it moves or is locked. The walking and looking actions wait until they are done unless
/// asynchronous. The character's own restart puts it back; the element has nothing to undo.
/// </summary>
public sealed class TamSequenceCharacter : TamSequenceElement
{
    public enum Action
    {
        STOP = 0,
        LOOK = 1,
        FACE = 2,
        MOVE = 3,
        PATH = 4,
        REAR = 5,
        LOOK_AWAY = 6,
        SPEED = 7,
        LOCK = 8,
        UNLOCK = 9,
        WAIT = 10,
        WAIT_LOCKED = 11,
        REAR_AWAY = 12,
    }

    public Action m_Action = Action.STOP;
    public RyComponentAsset? m_Character;
    /// <summary>The target; unset means none.</summary>
    public RyComponentAsset? m_Target;
    /// <summary>The animator state to walk in (MOVE, PATH).</summary>
    public string m_State = "";
    /// <summary>How near MOVE stops; for SPEED, the walking speed.</summary>
    public float m_Range;
    /// <summary>
    /// Read by the stop, look and move routines, which then skip their polling. PATH does not wait
    /// for the walk in either case, and the two WAIT actions ignore this.
    /// </summary>
    public bool m_Async;

    public override void Execute()
    {
        var character = m_Character?.Find<TamCharacter>();
        if (!character.IsAlive())
        {
            NotAvailable("Character", m_Character);
            return;
        }
        Transform? target = null;
        // An unset target passes on as null, but one that is set and holds no component ends the
        // element, even for actions such as SPEED that do not use it.
        if (m_Target is not null)
        {
            target = TransformOf(m_Target);
            if (target is null)
            {
                NotAvailable(nameof(Transform), m_Target);
                return;
            }
        }
        switch (m_Action)
        {
            case Action.STOP: StartRoutine(StopFn(character)); break;
            // LOOK, FACE and LOOK_AWAY share one routine and differ only in the directional and
            // invert flags passed on.
            case Action.LOOK: StartRoutine(LookFn(character, target, false, false)); break;
            case Action.FACE: StartRoutine(LookFn(character, target, true, false)); break;
            case Action.LOOK_AWAY: StartRoutine(LookFn(character, target, false, true)); break;
            case Action.MOVE: StartRoutine(MoveFn(character, target)); break;
            case Action.PATH: StartRoutine(PathFn(character)); break;
            // Flips on each run, so a second run undoes the first.
            case Action.REAR: character.moveForward = !character.moveForward; break;
            case Action.REAR_AWAY:
                if (target is null)
                {
                    // Turning away from nothing has no meaning: say so rather than guess.
                    NotAvailable(nameof(Transform), m_Target);
                    break;
                }
                // Flips only while the character heads toward the target, so unlike REAR a repeat
                // leaves one already heading away as it is.
                if (character.IsHeadingToward(target)) character.moveForward = !character.moveForward;
                break;
            case Action.SPEED: character.movementSpeed = m_Range; break;
            case Action.LOCK: character.isLocked = true; break;
            case Action.UNLOCK: character.isLocked = false; break;
            case Action.WAIT: StartRoutine(WaitFn(character, locked: false)); break;
            case Action.WAIT_LOCKED: StartRoutine(WaitFn(character, locked: true)); break;
        }
    }

    private IEnumerator StopFn(TamCharacter character)
    {
        isExecuting = true;
        // Withdraws the permission to move that MOVE and PATH grant, then waits for the character
        // to come to rest. One already at rest costs no frame.
        character.AllowMovement(false);
        while (!m_Async && character.IsAlive() && character.isMoving) yield return null;
        isExecuting = false;
    }

    private IEnumerator LookFn(TamCharacter character, Transform? target, bool directional, bool invert)
    {
        isExecuting = true;
        character.SetLookTarget(target, directional, invert);
        // Gives the character a frame to begin turning; isTurning read at once could still be
        // false and end the wait early. Asynchronous looks take this frame too.
        yield return null;
        while (!m_Async && character.IsAlive() && character.isTurning) yield return null;
        isExecuting = false;
    }

    private IEnumerator MoveFn(TamCharacter character, Transform? target)
    {
        isExecuting = true;
        // Drops an earlier look target before the walk is set up. Movement is allowed last, once
        // target, state and range are in place.
        character.SetLookTarget(null, false, false);
        character.SetMoveTarget(target, m_State, m_Range);
        character.AllowMovement(true);
        yield return null;
        while (!m_Async && character.IsAlive() && character.isMoving) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// Sets no target and a range of 0, then holds the sequence for one frame only. A WAIT element
    /// after it holds the sequence until the walk is over.
    /// </summary>
    private IEnumerator PathFn(TamCharacter character)
    {
        isExecuting = true;
        character.SetLookTarget(null, false, false);
        character.SetMoveTarget(null, m_State, 0f);
        character.AllowMovement(true);
        yield return null;
        isExecuting = false;
    }

    private IEnumerator WaitFn(TamCharacter character, bool locked)
    {
        // The condition below polls isLocked alone for WAIT_LOCKED, and moving or turning for
        // WAIT. If it is already false, the element ends without costing a frame.
        isExecuting = true;
        while (character.IsAlive() && (locked ? character.isLocked : character.isMoving || character.isTurning)) yield return null;
        isExecuting = false;
    }

    protected override void CheckFields(ElementCheck check)
    {
        check.Asset(nameof(m_Character), m_Character);
        // Only REAR_AWAY cannot do without a target, so only there is an unset one reported at
        // load. A target that is set but unfilled is reported after the start for any action.
        check.Asset(nameof(m_Target), m_Target, required: m_Action == Action.REAR_AWAY);
    }
}
