/*
 * Computes booleans, floats and integers for a sequence graph whenever another node reads an
 * output. Each constructor creates an operation choice, two operands and one output, and hooks
 * callbacks that keep the visible inputs or the output type in step with the chosen operation.
 * GetOutput then reads the operands and evaluates on the spot; it stores nothing, so a random
 * operation draws anew on each call. The float and integer nodes tell number results from boolean
 * ones by the numeric order of their Operation enums.
 */
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>Logic on two linked booleans (unlinked, they read false).</summary>
public sealed class RySequenceNodeMathBoolean : RySequenceNode
{
    public const string NodeContextMenu = "Processors/Math Boolean (B)";
    public const char NodeHotKey = 'B';

    public enum Operation
    {
        AND = 0,
        OR = 1,
        XOR = 2,
        NOT = 3,
        EQUAL = 4,
        NOT_EQUAL = 5,
        RANDOM = 6,
    }

    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<bool> m_A;
    public readonly BindingInput<bool> m_B;
    public readonly BindingOutput m_Out;

    public RySequenceNodeMathBoolean()
    {
        m_Operation = Input<Operation>("Operation", label: "", pin: false);
        m_A = Input<bool>("A", editor: false);
        m_B = Input<bool>("B", editor: false);
        m_Out = Output(typeof(bool));
        // The two visibility rules mirror what GetOutput reads: RANDOM uses neither operand and
        // NOT uses only A. An operation that starts or stops using an operand needs both places
        // changed.
        m_A.m_Show = () => m_Operation.m_Value != Operation.RANDOM;
        m_B.m_Show = () => m_Operation.m_Value is not (Operation.NOT or Operation.RANDOM);
        // Which inputs are shown depends on the operation, so listeners must hear of a change.
        // With no listener the null check skips the call.
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
    }

    public override string? NodeTitle => "Boolean (B)";

    public override float NodeInputWidth => 75f;

    public override RyValue GetOutput(string id, Type expectedType)
    {
        var op = m_Operation.m_Value;
        // The single & and | do not short-circuit: B is read even when A has settled the result,
        // so a node linked to B is evaluated in both cases. For two booleans XOR and NOT_EQUAL are
        // the same test. RANDOM is true strictly above 0.5, and an unknown operation gives false
        // rather than no value.
        bool result = op switch
        {
            Operation.AND => m_A.Read() & m_B.Read(),
            Operation.OR => m_A.Read() | m_B.Read(),
            Operation.XOR or Operation.NOT_EQUAL => m_A.Read() != m_B.Read(),
            Operation.NOT => !m_A.Read(),
            Operation.EQUAL => m_A.Read() == m_B.Read(),
            Operation.RANDOM => Random.Value > 0.5f,
            _ => false,
        };
        return RyValue.Bool(result);
    }
}

/// <summary>Arithmetic and comparisons on two floats, in single precision.</summary>
public sealed class RySequenceNodeMathFloat : RySequenceNode
{
    public const string NodeContextMenu = "Processors/Math Float (F)";
    public const char NodeHotKey = 'F';

    /// <summary>
    /// Order matters: the constructor treats EQUAL and everything after it as giving a boolean. A
    /// new arithmetic operation numbered above 6 would be announced as a boolean output while
    /// GetOutput returned a float.
    /// </summary>
    public enum Operation
    {
        ADD = 0,
        SUBTRACT = 1,
        MULTIPLY = 2,
        DIVIDE = 3,
        MODULUS = 4,
        RANDOM = 5,
        EQUAL = 6,
        NOT_EQUAL = 7,
        GREATER = 8,
        GREATER_EQUAL = 9,
        LESS = 10,
        LESS_EQUAL = 11,
    }

    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<float> m_A;
    public readonly BindingInput<float> m_B;
    public readonly BindingOutput m_Out;

    public RySequenceNodeMathFloat()
    {
        m_Operation = Input<Operation>("Operation", label: "", pin: false);
        m_A = Input<float>("A");
        m_B = Input<float>("B");
        m_Out = Output(typeof(float));
        m_Operation.m_Changed = () =>
        {
            // MODULUS (4) lies below EQUAL (6) and gives a float; LESS (10) gives a boolean. The
            // type is set before the callback runs, so listeners already see the new one.
            m_Out.m_Type = m_Operation.m_Value >= Operation.EQUAL ? typeof(bool) : typeof(float);
            m_OnReconfigured?.Invoke();
        };
    }

    public override string? NodeTitle => "Float (F)";

    public override float NodeInputWidth => 125f;

    public override RyValue GetOutput(string id, Type expectedType)
    {
        var op = m_Operation.m_Value;
        float a = m_A.Read(), b = m_B.Read();
        // Division by zero does not throw in floating point: 1 / 0 is infinity, while 0 / 0 and
        // any remainder by zero are NaN. The remainder takes the sign of A, so -5 % 3 is -2.
        // RANDOM blends from A to B: with 2, 6 and a draw of 0.25 it gives 3, and with the bounds
        // swapped it gives 5. Equality has no tolerance, and with a NaN operand NOT_EQUAL is the
        // only comparison that holds.
        return op switch
        {
            Operation.ADD => RyValue.Float(a + b),
            Operation.SUBTRACT => RyValue.Float(a - b),
            Operation.MULTIPLY => RyValue.Float(a * b),
            Operation.DIVIDE => RyValue.Float(a / b),
            Operation.MODULUS => RyValue.Float(a % b),
            Operation.RANDOM => RyValue.Float(a + (b - a) * Random.Value),
            Operation.EQUAL => RyValue.Bool(a == b),
            Operation.NOT_EQUAL => RyValue.Bool(a != b),
            Operation.GREATER => RyValue.Bool(a > b),
            Operation.GREATER_EQUAL => RyValue.Bool(a >= b),
            Operation.LESS => RyValue.Bool(a < b),
            Operation.LESS_EQUAL => RyValue.Bool(a <= b),
            _ => RyValue.None,
        };
    }
}

/// <summary>Arithmetic, bit operations and comparisons on two 32-bit integers; arithmetic wraps silently.</summary>
public sealed class RySequenceNodeMathInteger : RySequenceNode
{
    public const string NodeContextMenu = "Processors/Math Integer (I)";
    public const char NodeHotKey = 'I';

    /// <summary>
    /// EQUAL (12) starts the operations with a boolean result, which include AND, OR and XOR at the
    /// end. Operations giving an integer must stay below it, since the output type is chosen by
    /// that comparison.
    /// </summary>
    public enum Operation
    {
        ADD = 0,
        SUBTRACT = 1,
        MULTIPLY = 2,
        DIVIDE = 3,
        MODULUS = 4,
        BIT_AND = 5,
        BIT_OR = 6,
        BIT_XOR = 7,
        BIT_NOT = 8,
        SHIFT_LEFT = 9,
        SHIFT_RIGHT = 10,
        RANDOM = 11,
        EQUAL = 12,
        NOT_EQUAL = 13,
        GREATER = 14,
        GREATER_EQUAL = 15,
        LESS = 16,
        LESS_EQUAL = 17,
        AND = 18,
        OR = 19,
        XOR = 20,
    }

    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<int> m_A;
    public readonly BindingInput<int> m_B;
    public readonly BindingOutput m_Out;

    public RySequenceNodeMathInteger()
    {
        m_Operation = Input<Operation>("Operation", label: "", pin: false);
        m_A = Input<int>("A");
        m_B = Input<int>("B");
        m_Out = Output(typeof(int));
        m_B.m_Show = () => m_Operation.m_Value != Operation.BIT_NOT;
        m_Operation.m_Changed = () =>
        {
            m_Out.m_Type = m_Operation.m_Value >= Operation.EQUAL ? typeof(bool) : typeof(int);
            m_OnReconfigured?.Invoke();
        };
    }

    public override string? NodeTitle => "Integer (I)";

    public override float NodeInputWidth => 125f;

    public override RyValue GetOutput(string id, Type expectedType)
    {
        var op = m_Operation.m_Value;
        int a = m_A.Read();
        // BIT_NOT hides B, so B is not read either and a node still linked to it is not evaluated.
        int b = op == Operation.BIT_NOT ? 0 : m_B.Read();
        // Makes the operators written here wrap whatever the build's overflow setting:
        // int.MaxValue + 1 becomes int.MinValue. It does not reach into the called RyMath methods.
        // AND, OR and XOR report whether the bitwise result is nonzero: 6 and 3 share bit 2, so
        // AND is true, while 1 and 2 share no bit and give false.
        return unchecked(op switch
        {
            Operation.ADD => RyValue.Int(a + b),
            Operation.SUBTRACT => RyValue.Int(a - b),
            Operation.MULTIPLY => RyValue.Int(a * b),
            Operation.DIVIDE => RyValue.Int(RyMath.Divide(a, b)),
            Operation.MODULUS => RyValue.Int(RyMath.Modulo(a, b)),
            Operation.BIT_AND => RyValue.Int(a & b),
            Operation.BIT_OR => RyValue.Int(a | b),
            Operation.BIT_XOR => RyValue.Int(a ^ b),
            Operation.BIT_NOT => RyValue.Int(~a),
            Operation.SHIFT_LEFT => RyValue.Int(RyMath.ShiftLeft(a, b)),
            Operation.SHIFT_RIGHT => RyValue.Int(RyMath.ShiftRight(a, b)),
            Operation.RANDOM => RyValue.Int(RandomInclusive(a, b)),
            Operation.EQUAL => RyValue.Bool(a == b),
            Operation.NOT_EQUAL => RyValue.Bool(a != b),
            Operation.GREATER => RyValue.Bool(a > b),
            Operation.GREATER_EQUAL => RyValue.Bool(a >= b),
            Operation.LESS => RyValue.Bool(a < b),
            Operation.LESS_EQUAL => RyValue.Bool(a <= b),
            Operation.AND => RyValue.Bool((a & b) != 0),
            Operation.OR => RyValue.Bool((a | b) != 0),
            Operation.XOR => RyValue.Bool((a ^ b) != 0),
            _ => RyValue.None,
        });
    }

    /// <summary>A uniform integer between the two bounds, both included, whichever is larger.</summary>
    private int RandomInclusive(int a, int b)
    {
        // Computed in long because the full int range holds 2^32 values, a count that would wrap
        // to 0 in int and make the remainder divide by zero. For bounds 5 and 3, lo is 3 and span
        // is 3; a draw of 7 leaves 1, so the result is 4. Equal bounds give span 1 and return that
        // bound. The sum stays between lo and hi, so the cast back to int loses nothing.
        long lo = Math.Min(a, b), hi = Math.Max(a, b);
        ulong span = (ulong)(hi - lo + 1);
        return (int)(lo + (long)(Random.NextUInt() % span));
    }
}
