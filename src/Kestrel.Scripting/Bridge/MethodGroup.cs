using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// A Lua function standing for one or more host overloads. The overload is chosen by the number of arguments and
/// how well each argument's Lua type fits each parameter; ties go to the first declared. Among numeric
/// parameters a whole number prefers an integer type that holds it, a number with a fraction a float type.
/// </summary>
internal sealed class MethodGroup(ObjectBridge bridge, string name, Overload[] overloads, int firstArgument)
    : HostCallable(bridge, name)
{
    private readonly LazyInvoker? _single =
        overloads.Length == 1 && overloads[0].Required == overloads[0].Types.Length ? overloads[0].Path : null;

    // Groups without a numeric parameter never need the value of a number argument.
    private readonly bool _readsNumbers = overloads.Any(o => o.Ranges.Any(r => r is not null) || o.ParamsRange is not null);

    /// <summary>The call path when there is only one overload without optional parameters and it is compiled.</summary>
    public override Invoker? Direct => _single?.IfCompiled;

    public override bool IsCompiled => overloads.All(o => o.Path.IfCompiled is not null);

    public override void Compile()
    {
        foreach (var overload in overloads)
            overload.Path.Get();
    }

    public override int Invoke(nint l)
    {
        if (_single is not null)
        {
            var invoker = _single.Get();
            PromoteToDirect();
            return invoker(Bridge, l);
        }
        return Choose(l).Path.Get()(Bridge, l);
    }

    private Overload Choose(nint l)
    {
        // A call without an object (a dot instead of a colon) gets the self error, not an overload error.
        if (firstArgument == 2 && !Bridge.TryGetObject(l, 1, out _))
            return overloads[0];
        var count = lua_gettop(l) - firstArgument + 1;
        // Each argument's type and number are read once, not once per overload.
        var arguments = new Arguments(l, firstArgument, count, _readsNumbers, stackalloc int[Arguments.Cached], stackalloc double[Arguments.Cached]);
        Overload? best = null;
        var bestScore = -1;
        foreach (var overload in overloads)
        {
            if (count < overload.Required || (count > overload.Types.Length && !overload.HasParams))
                continue;
            var score = Score(l, overload, count, arguments);
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }
        return best ?? throw new ScriptError(NoMatch(l, count));
    }

    /// <summary>
    /// Twice the sum of the fits, plus one unless the params parameter takes its elements one by one: at equal fit
    /// a call that needs no packing wins, as in the host language.
    /// </summary>
    private int Score(nint l, Overload overload, int count, in Arguments arguments)
    {
        var total = 0;
        var fixedCount = overload.HasParams ? Math.Min(count, overload.Types.Length - 1) : count;
        for (var i = 0; i < fixedCount; i++)
        {
            var fit = Fit(l, firstArgument + i, arguments.Type(i), arguments.Number(i), overload.Kinds[i], overload.Types[i], overload.Ranges[i]);
            if (fit == 0)
                return -1;
            total += fit;
        }
        if (!overload.HasParams || count == fixedCount)
            return total * 2 + 1;
        var paramsIndex = firstArgument + fixedCount;
        if (count == fixedCount + 1 && ArrayMarshal.IsWholeArray(Bridge, l, paramsIndex, overload.ParamsElementTakesTable, overload.Types[^1]))
            return (total + 2) * 2 + 1;
        for (var i = fixedCount; i < count; i++)
        {
            var fit = Fit(l, firstArgument + i, arguments.Type(i), arguments.Number(i), overload.ParamsKind, overload.ParamsElement!, overload.ParamsRange);
            if (fit == 0)
                return -1;
            total += fit;
        }
        return total * 2;
    }

    /// <summary>0: does not fit; 1: converts (or nil for a reference); 2: matches; 3: matches exactly.</summary>
    private int Fit(nint l, int index, int luaType, double number, ParameterKind kind, Type type, NumericRange? range)
    {
        var isNil = luaType == LUA_TNIL;
        switch (kind)
        {
            case ParameterKind.Number: return luaType == LUA_TNUMBER ? NumberFit(number, range!) : 0;
            case ParameterKind.Enum: return luaType == LUA_TNUMBER ? 2 : luaType == LUA_TSTRING ? 1 : 0;
            case ParameterKind.Boolean: return luaType == LUA_TBOOLEAN ? 2 : isNil ? 1 : 0;
            case ParameterKind.String: return luaType == LUA_TSTRING ? 2 : luaType == LUA_TNUMBER || isNil ? 1 : 0;
            case ParameterKind.Bytes: return luaType == LUA_TSTRING ? 2 : isNil ? 1 : ObjectFit(l, index, type);
            case ParameterKind.Function: return luaType == LUA_TFUNCTION ? 3 : isNil ? 1 : 0;
            case ParameterKind.Delegate: return luaType == LUA_TFUNCTION ? 2 : isNil ? 1 : ObjectFit(l, index, type) == 2 ? 3 : 0;
            case ParameterKind.Table: return luaType == LUA_TTABLE ? 2 : isNil ? 1 : 0;
            case ParameterKind.Object: return isNil ? 1 : ObjectFit(l, index, type);
            case ParameterKind.Type:
                if (luaType == LUA_TTABLE)
                    return Bridge.TryGetClassType(l, index, out _) ? 3 : 0;
                return isNil ? 1 : ObjectFit(l, index, type) == 2 ? 3 : 0;
            default: return 1;
        }
    }

    /// <summary>
    /// 3 for an integer type that holds a whole number, or a float type for a number with a fraction; 2 for a
    /// float type taking a whole number; 0 for an integer type that cannot hold the number (a fraction, NaN, out
    /// of range), so an overload that can hold it wins and none is ever called with a value it would mangle.
    /// </summary>
    private static int NumberFit(double value, NumericRange range)
    {
        var whole = value == Math.Floor(value);
        if (!range.Integral)
            return whole ? 2 : 3;
        return whole && value >= range.Min && value < range.Above ? 3 : 0;
    }

    private int ObjectFit(nint l, int index, Type type) =>
        Bridge.TryGetObject(l, index, out var value) && type.IsInstanceOfType(value) ? 2 : 0;

    // Numbers show their value: an integer parameter refuses a number by its value, not its type.
    private static string Describe(nint l, int index) =>
        lua_type(l, index) == LUA_TNUMBER ? "number " + NumericRange.Show(lua_tonumber(l, index)) : LuaMarshal.TypeName(l, index);

    private string NoMatch(nint l, int count)
    {
        var got = string.Join(", ", Enumerable.Range(firstArgument, Math.Max(count, 0)).Select(i => Describe(l, i)));
        var expected = string.Join(" or ", overloads.Select(o => o.Signature));
        return $"no overload takes ({got}); expected {expected}";
    }

    /// <summary>The Lua type and number of the first arguments of a call, read once; later ones are read on demand.</summary>
    private readonly ref struct Arguments
    {
        public const int Cached = 8;
        private readonly nint _l;
        private readonly int _first;
        private readonly int _cached;
        private readonly Span<int> _types;
        private readonly Span<double> _numbers;

        public Arguments(nint l, int first, int count, bool readsNumbers, Span<int> types, Span<double> numbers)
        {
            _l = l;
            _first = first;
            _types = types;
            _numbers = numbers;
            _cached = Math.Clamp(count, 0, Cached);
            for (var i = 0; i < _cached; i++)
            {
                types[i] = lua_type(l, first + i);
                numbers[i] = readsNumbers && types[i] == LUA_TNUMBER ? lua_tonumber(l, first + i) : 0;
            }
        }

        public int Type(int i) => i < _cached ? _types[i] : lua_type(_l, _first + i);

        public double Number(int i) => i < _cached ? _numbers[i] : lua_tonumber(_l, _first + i);
    }
}
