/*
 * Lets a script act on the game around the characters: achievements, the camera and its effects,
 * object groups, the input lock, the scene order, timers and transform mirrors. Execute reads the
 * bindings and checks that the object it acts on exists; a missing one ends the node there, mostly
 * with a logged error. Most commands are done inside that call. Camera moves, camera effects and
 * mirror interpolation run a routine that raises isExecuting, polls the object until it has
 * arrived or finished, and then lowers the flag. GetNextNode names the node that follows through
 * m_Out.
 */
using System.Collections;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Game;

/// <summary>Completes an achievement.</summary>
public sealed class RySequenceNodeAchievement : RySequenceNode
{
    public const string NodeContextMenu = "Game/Achievement";

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<TamAchievementAsset?> m_Achievement;

    private string? _missing;

    public RySequenceNodeAchievement()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Achievement = Input<TamAchievementAsset?>("Achievement", label: "");
        // There is no pin alternative here, unlike the target of the camera node: the achievement
        // has to be set on the node itself.
        m_Achievement.m_Verify = () => m_Achievement.m_Value is not null;
    }

    public override string? NodeTitle => "Achievement";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var achievement = m_Achievement.Read();
        if (!achievement.IsAlive())
        {
            NotAvailable(ref _missing, "Achievement");
            return;
        }
        // Reports one step of progress; whether that step completes the achievement is decided in
        // Progress, not here.
        achievement.Progress(1);
    }
}

/// <summary>Moves the camera to follow a transform (or back to its anchor) and waits until it has arrived.</summary>
public sealed class RySequenceNodeCamera : RySequenceNode
{
    public const string NodeContextMenu = "Game/Camera (M)";
    public const char NodeHotKey = 'M';

    /// <summary>The camera's top speed while a script moves it.</summary>
    public const float MaxSpeed = 25f;

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<TamCamera?> m_Camera;
    public readonly BindingInput<Transform?> m_Target;
    public readonly BindingInput<float> m_Distance;
    public readonly BindingInput<float> m_Smoothing;
    public readonly BindingInput<float> m_Threshold;
    public readonly BindingInput<bool> m_Anchor;
    public readonly BindingInput<bool> m_Asyncronous;

    private string? _missing;

    public RySequenceNodeCamera()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Camera = Input<TamCamera?>("Camera");
        m_Camera.m_Verify = () => m_Camera.m_Value is not null;
        m_Target = Input<Transform?>("Target", label: "Move To");
        // Distance, Smoothing and Move Anchor are shown by HasTarget, so a change of target has to
        // announce that the node's layout may differ. The event is read when the callback runs,
        // and with no listener nothing happens.
        m_Target.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Distance = Input("Distance", 9f);
        m_Distance.m_Show = HasTarget;
        m_Smoothing = Input("Smoothing", 1f);
        m_Smoothing.m_Show = HasTarget;
        m_Threshold = Input("Threshold", 1f);
        // The threshold matters when the play waits, so it is hidden when Asyncronous is plainly
        // set. A pinned value is not known until the script runs, so the input then stays visible.
        // The field is assigned further down in this constructor, hence the null-forgiving mark:
        // the lambda must not be called before that.
        m_Threshold.m_Show = () => !(m_Asyncronous!.m_Value && !m_Asyncronous.IsPinned());
        m_Anchor = Input("Anchor", false, label: "Move Anchor");
        m_Anchor.m_Show = HasTarget;
        m_Asyncronous = Input("Asyncronous", false);
        m_Asyncronous.m_Changed = () => m_OnReconfigured?.Invoke();
    }

    public override string? NodeTitle => "Camera (M)";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// Looks at the stored value and the pin instead of calling Read, because it answers for the
    /// node's layout, where a pinned target has no value yet.
    /// </summary>
    private bool HasTarget() => m_Target.m_Value is not null || m_Target.IsPinned();

    public override void Execute()
    {
        var camera = m_Camera.Read();
        if (!camera.IsAlive())
        {
            NotAvailable(ref _missing, "Camera");
            return;
        }
        StartRoutine(ExecuteFn(camera));
    }

    /// <summary>
    /// Gives the camera its target and waits until it is near. A target that is not set is passed
    /// on as it is, which is how the camera is sent back to its anchor.
    /// </summary>
    private IEnumerator ExecuteFn(TamCamera cam)
    {
        var target = m_Target.Read();
        float distance = m_Distance.Read();
        float smoothing = m_Smoothing.Read();
        float threshold = m_Threshold.Read();
        bool anchor = m_Anchor.Read();
        // The first distance check comes without a frame in between, so a camera already within
        // the threshold finishes the node in the same step.
        isExecuting = true;
        // The anchor moves before the camera is given its target, and only for a living one;
        // without a target the anchor stays where it was.
        if (anchor && target.IsAlive()) cam.MoveAnchor(target.Position);
        cam.SetTarget(target, distance, smoothing, MaxSpeed);
        while (cam.IsAlive() && !cam.IsNearTarget(threshold)) yield return null;
        // Reached on arrival and also when the camera is destroyed on the way, so a scene change
        // does not leave the node marked as executing.
        isExecuting = false;
    }
}

/// <summary>Shakes the camera or flashes the screen by a curve, and waits until the effect is over.</summary>
public sealed class RySequenceNodeCameraEffect : RySequenceNode
{
    public const string NodeContextMenu = "Game/Camera Effect (M)";
    public const char NodeHotKey = 'M';

    public enum Operation
    {
        RUMBLE = 0,
        FLASH = 1,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<TamCamera?> m_Camera;
    public readonly BindingInput<Color> m_Color;
    public readonly BindingInput<AnimationCurve?> m_Curve;
    public readonly BindingInput<bool> m_Asyncronous;

    private string? _missing;

    public RySequenceNodeCameraEffect()
    {
        m_In = Entry();
        m_Out = Exit();
        // The operation cannot be pinned, so the m_Show test for the colour can go by m_Value
        // alone.
        m_Operation = Input("Operation", Operation.RUMBLE, label: "", pin: false);
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Camera = Input<TamCamera?>("Camera");
        m_Camera.m_Verify = () => m_Camera.m_Value is not null;
        m_Color = Input("Color", new Color(1f, 1f, 1f, 1f));
        m_Color.m_Show = () => m_Operation.m_Value == Operation.FLASH;
        m_Curve = Input<AnimationCurve?>("Curve", new AnimationCurve());
        // Starts out set, unlike on the camera move: a new effect runs alongside the nodes after
        // it unless the script asks to wait.
        m_Asyncronous = Input("Asyncronous", true);
    }

    public override string? NodeTitle => "Camera Effect (M)";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var camera = m_Camera.Read();
        if (!camera.IsAlive())
        {
            NotAvailable(ref _missing, "Camera");
            return;
        }
        // Each operation has its own routine because each polls a different state of the camera. A
        // value outside the enum starts nothing.
        switch (m_Operation.Read())
        {
            case Operation.FLASH: StartRoutine(FlashFn(camera)); break;
            case Operation.RUMBLE: StartRoutine(RumbleFn(camera)); break;
        }
    }

    /// <summary>
    /// Starts the flash and waits for it. The camera runs the effect itself; the routine just
    /// watches, and stops watching when the camera is gone.
    /// </summary>
    private IEnumerator FlashFn(TamCamera camera)
    {
        var curve = m_Curve.Read();
        var color = m_Color.Read();
        // A curve with fewer than two keys spans no time, so there is nothing to play: the routine
        // ends before isExecuting is raised and the screen stays as it is.
        if (curve is null || curve.Length < 2) yield break;
        isExecuting = true;
        camera.Flash(curve, color);
        while (camera.IsAlive() && camera.IsFlashing()) yield return null;
        isExecuting = false;
    }

    /// <summary>
    /// Same course as FlashFn, with the same demand on the curve, but without a colour and polling
    /// IsRumbling.
    /// </summary>
    private IEnumerator RumbleFn(TamCamera camera)
    {
        var curve = m_Curve.Read();
        if (curve is null || curve.Length < 2) yield break;
        isExecuting = true;
        camera.Rumble(curve);
        while (camera.IsAlive() && camera.IsRumbling()) yield return null;
        isExecuting = false;
    }
}

/// <summary>Shows or hides the groups of a <see cref="TamGroup"/> with a given id.</summary>
public sealed class RySequenceNodeGroup : RySequenceNode
{
    public const string NodeContextMenu = "Game/Group";

    public enum Operation
    {
        ACTIVATE = 0,
        DEACTIVATE = 1,
        EXCLUSIVE = 2,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<TamGroup?> m_Group;
    public readonly BindingInput<string?> m_Wildcard;

    private string? _missing;

    public RySequenceNodeGroup()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.ACTIVATE, label: "", pin: false);
        m_Group = Input<TamGroup?>("Group", label: "");
        m_Group.m_Verify = () => m_Group.m_Value is not null;
        m_Wildcard = Input<string?>("Wildcard");
    }

    public override string? NodeTitle => "Group";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    /// <summary>
    /// The id text goes to the group untouched, null included; how it is matched is the group's own
    /// rule. The change is made within this call, so there is nothing to wait for.
    /// </summary>
    public override void Execute()
    {
        var group = m_Group.Read();
        if (!group.IsAlive())
        {
            NotAvailable(ref _missing, "Group");
            return;
        }
        string? wildcard = m_Wildcard.Read();
        switch (m_Operation.Read())
        {
            case Operation.ACTIVATE: group.Activate(wildcard); break;
            case Operation.DEACTIVATE: group.Deactivate(wildcard); break;
            case Operation.EXCLUSIVE: group.Exclusive(wildcard); break;
        }
    }
}

/// <summary>Takes the player's input (Lock) or gives it back; locks nest.</summary>
public sealed class RySequenceNodeInputLock : RySequenceNode
{
    public const string NodeContextMenu = "Game/Input Lock (I)";
    public const char NodeHotKey = 'I';

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<bool> m_Lock;

    public RySequenceNodeInputLock()
    {
        m_In = Entry();
        m_Out = Exit();
        // Starts out as a lock, so a node that gives the input back must have this cleared.
        m_Lock = Input("Lock", true);
    }

    public override string? NodeTitle => "Input Lock (I)";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        // A scene without touch input (a story scene, say) has nothing to lock.
        var screen = World.Find<TamInputScreen>(includeInactive: true);
        if (screen is null || !screen.m_InputLock.IsAlive()) return;
        // The lock is a count, not a switch. From zero, lock, lock, unlock leaves 1 and the input
        // stays taken, so every lock in a script needs its own unlock on each path that leaves it.
        screen.m_InputLock.Add(m_Lock.Read() ? 1 : -1);
    }
}

/// <summary>Goes on to the next scene of the build list.</summary>
public sealed class RySequenceNodeScene : RySequenceNode
{
    public const string NodeContextMenu = "Game/Scene";

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;

    private string? _missing;

    public RySequenceNodeScene()
    {
        m_In = Entry();
        m_Out = Exit();
    }

    public override string? NodeTitle => "Scene";

    public override float NodeInputWidth => 100f;

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var scene = World.Find<TamScene>(includeInactive: true);
        if (scene is null)
        {
            // The text is built on the first failure and kept in _missing, so a node that fails
            // again logs the same string without building it anew.
            Log.Error(_missing ??= "TamScene not found: " + TextForm, this);
            return;
        }
        scene.LoadNextScene();
    }
}

/// <summary>Restarts, cancels, pauses, resumes, ends or sets a <see cref="TamTimer"/>.</summary>
public sealed class RySequenceNodeTimer : RySequenceNode
{
    public const string NodeContextMenu = "Game/Timer (T)";
    public const char NodeHotKey = 'T';

    public enum Operation
    {
        RESTART = 0,
        CANCEL = 1,
        PAUSE = 2,
        RESUME = 3,
        END = 4,
        SET = 5,
        OFFSET = 6,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<TamTimer?> m_Timer;
    public readonly BindingInput<float> m_Parameter;

    private string? _missing;

    public RySequenceNodeTimer()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.RESTART, label: "", pin: false);
        // Parameter is shown for two of the operations, so switching between them can change the
        // node's layout.
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Timer = Input<TamTimer?>("Timer");
        m_Timer.m_Verify = () => m_Timer.m_Value is not null;
        m_Parameter = Input("Parameter", 0f);
        // Has to name the same operations that read m_Parameter in Execute; an operation that
        // starts to use the number must be added here too, or nobody can enter it.
        m_Parameter.m_Show = () => m_Operation.m_Value is Operation.SET or Operation.OFFSET;
    }

    public override string? NodeTitle => "Timer (T)";

    /// <summary>
    /// There is no such input on this node: each operation takes effect inside Execute, and a
    /// timer's run is not waited for here.
    /// </summary>
    public override bool IsAsyncronous() => false;

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var timer = m_Timer.Read();
        if (!timer.IsAlive())
        {
            NotAvailable(ref _missing, "Timer");
            return;
        }
        switch (m_Operation.Read())
        {
            case Operation.RESTART: timer.Restart(); break;
            case Operation.CANCEL: timer.Cancel(); break;
            case Operation.PAUSE: timer.Pause(); break;
            case Operation.RESUME: timer.Resume(); break;
            case Operation.END: timer.End(); break;
            // SET replaces the time and OFFSET adds to it: with the timer at 10, a parameter of 3
            // gives 3 or 13, and OFFSET with -3 gives 7. No range is checked on this side.
            case Operation.SET: timer.m_Time = m_Parameter.Read(); break;
            case Operation.OFFSET: timer.m_Time += m_Parameter.Read(); break;
        }
    }
}

/// <summary>Sets the blend a <see cref="TamTransformMirror"/> heads for (and waits until it is there), or jumps to it.</summary>
public sealed class RySequenceNodeTransformMirror : RySequenceNode
{
    public const string NodeContextMenu = "Game/Transform Mirror";

    public enum Operation
    {
        INTERPOLATE = 0,
        JUMP = 1,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<TamTransformMirror?> m_Mirror;
    public readonly BindingInput<float> m_Target;
    public readonly BindingInput<float> m_Speed;
    public readonly BindingInput<bool> m_Asyncronous;

    private string? _missing;

    public RySequenceNodeTransformMirror()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.INTERPOLATE, label: "", pin: false);
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Mirror = Input<TamTransformMirror?>("Mirror");
        m_Mirror.m_Verify = () => m_Mirror.m_Value is not null;
        m_Target = Input("Target", 0f);
        m_Speed = Input("Speed", 0f);
        // Speed and Asyncronous belong to the gradual move; a jump is over within Execute and
        // reads neither for its work.
        m_Speed.m_Show = IsInterpolate;
        m_Asyncronous = Input("Asyncronous", false);
        m_Asyncronous.m_Show = IsInterpolate;
    }

    public override string? NodeTitle => "Transform Mirror";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    private bool IsInterpolate() => m_Operation.m_Value == Operation.INTERPOLATE;

    public override void Execute()
    {
        var mirror = m_Mirror.Read();
        if (!mirror.IsAlive())
        {
            NotAvailable(ref _missing, "TransformMirror");
            return;
        }
        // Both operations use the same target number: JUMP hands it over at once, INTERPOLATE lets
        // the mirror travel there.
        switch (m_Operation.Read())
        {
            case Operation.JUMP: mirror.Jump(m_Target.Read()); break;
            case Operation.INTERPOLATE: StartRoutine(InterpolateFn(mirror)); break;
        }
    }

    /// <summary>
    /// Hands the mirror its goal and waits for the blend to get there. The mirror does the moving;
    /// this routine only compares.
    /// </summary>
    private IEnumerator InterpolateFn(TamTransformMirror mirror)
    {
        float speed = m_Speed.Read();
        // Zero, the default, or a negative number leaves the mirror's own speed alone. A positive
        // one replaces it and remains after the node has finished.
        if (speed > 0f) mirror.speed = speed;
        mirror.target = m_Target.Read();
        // The wait ends on exact equality, so the mirror's lerp must land on the target itself and
        // not just close to it. The target is read again each frame: if another node changes it on
        // the way, this one waits for the new goal. When both are equal already, no frame passes.
        isExecuting = true;
        while (mirror.IsAlive() && mirror.lerp != mirror.target) yield return null;
        isExecuting = false;
    }
}
