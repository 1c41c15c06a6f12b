namespace Lua.Tests.Layer;

public sealed class BindingTests : IDisposable
{
    private readonly LuaState _state = new(new LuaFileReader());

    public BindingTests()
    {
        _state.Classes.Export<Counter>();
        _state.Classes.Export<SpecialCounter>();
        _state.Classes.Export<Events>();
        _state.Classes.Export(typeof(Bytes));
        _state.Classes.Export<Point>();
        _state.Classes.Export<Shade>();
        _state.Classes.Export(typeof(Painter), "Art.Painter");
        _state.Classes.Export<TextHandler>();
        _state.Classes.Export<List<int>>();
        _state.Classes.Export<Dictionary<string, int>>();
    }

    public void Dispose() => _state.Dispose();

    private T Eval<T>(string code) => _state.Eval<T>(code)!;

    [Fact]
    public void Static_and_instance_members_fields_and_properties_alike()
    {
        Assert.Equal(5, Eval<int>("return Counter.Add(2, 3)"));
        Assert.Equal("Counter", Eval<string>("return Counter.Kind"));
        Assert.Equal(100, Eval<int>("return Counter.Limit"));
        Assert.Equal(7, Eval<int>("local c = Counter(5); c.Step = 2; c:Increment(); return c.Value"));
        Assert.Equal(9, Eval<int>("local c = Counter.New(9); return c.Value"));
        Assert.Equal("counter", Eval<string>("return Counter().Label"));
        Assert.Equal("Counter(3)", Eval<string>("return tostring(Counter(3))"));
        Counter.Created = 0;
        _state.DoString("Counter.Created = 41; local c = Counter()");
        Assert.Equal(42, Counter.Created);
    }

    [Fact]
    public void Assigning_a_read_only_member_raises_an_error_naming_it()
    {
        var ex = Assert.Throws<LuaException>(() => _state.DoString("Counter().Label = 'x'"));
        Assert.Contains("Counter.Label is read-only", ex.Message);
        ex = Assert.Throws<LuaException>(() => _state.DoString("Counter.Kind = 'x'"));
        Assert.Contains("Counter.Kind is read-only", ex.Message);
        ex = Assert.Throws<LuaException>(() => _state.DoString("Counter.Limit = 1"));
        Assert.Contains("Counter.Limit is read-only", ex.Message);
        ex = Assert.Throws<LuaException>(() => _state.DoString("Counter().Nothing = 1"));
        Assert.Contains("Nothing", ex.Message);
    }

    [Fact]
    public void Assigning_an_unknown_member_raises_on_a_class_as_on_an_object()
    {
        var ex = Assert.Throws<LuaException>(() => _state.DoString("Counter.Kindd = 'x'", "=script"));
        Assert.Equal("script:1: Counter has no member 'Kindd'", ex.Message);
        Assert.Null(_state.Eval<object>("return rawget(Counter, 'Kindd')"));
        ex = Assert.Throws<LuaException>(() => _state.DoString("Counter().Stepp = 2", "=script"));
        Assert.Equal("script:1: Counter has no member 'Stepp'", ex.Message);
        ex = Assert.Throws<LuaException>(() => _state.DoString("Art.Painter.Currnet = Shade.Dark", "=script"));
        Assert.Equal("script:1: Painter has no member 'Currnet'", ex.Message);
        ex = Assert.Throws<LuaException>(() => _state.DoString("SpecialCounter.Kindd = 1", "=script"));
        Assert.Equal("script:1: SpecialCounter has no member 'Kindd'", ex.Message);
        _state.DoString("SpecialCounter.Created = 3");
        Assert.Equal(3, Counter.Created);
    }

    [Fact]
    public void Overloads_are_chosen_by_the_Lua_argument_types()
    {
        _state.DoString("c = Counter(4)");
        Assert.Equal("int:3", Eval<string>("return c:Describe(3)"));
        Assert.Equal("string:x", Eval<string>("return c:Describe('x')"));
        Assert.Equal("bool:True", Eval<string>("return c:Describe(true)"));
        Assert.Equal("counter:4", Eval<string>("return c:Describe(c)"));
        Assert.Equal("two:5", Eval<string>("return c:Describe(2, 3)"));
        Assert.Equal("double:1.5", Eval<string>("return SpecialCounter():Describe(1.5)"));
        Assert.Equal("string:y", Eval<string>("return SpecialCounter():Describe('y')"));
        var ex = Assert.Throws<LuaException>(() => _state.DoString("c:Describe({})"));
        Assert.Contains("no overload of 'Counter.Describe'", ex.Message);
    }

    [Fact]
    public void Optional_params_and_out_parameters()
    {
        _state.DoString("c = Counter()");
        Assert.Equal("hi you;", Eval<string>("return c:Greet()"));
        Assert.Equal("hi bo;hi bo;", Eval<string>("return c:Greet('bo', 2)"));
        Assert.Equal(6, Eval<int>("return c:Sum(1, 2, 3)"));
        Assert.Equal(0, Eval<int>("return c:Sum()"));
        Assert.Equal("true 5", Eval<string>("local ok, half = c:TryHalf(10); return tostring(ok) .. ' ' .. half"));
        Assert.Equal("false 3", Eval<string>("local ok, half = c:TryHalf(7); return tostring(ok) .. ' ' .. half"));
    }

    [Fact]
    public void Inherited_members_are_reached_through_the_derived_class()
    {
        Assert.Equal(8, Eval<int>("local s = SpecialCounter(); s.Value = 3; s:Increment(); return s.Value + s.Bonus - 1"));
    }

    [Fact]
    public void A_CSharp_exception_becomes_a_Lua_error_with_its_message()
    {
        Assert.Equal("caught", Eval<string>("local ok, e = pcall(function() Counter():Fail('broken') end); return (not ok and e:find('broken')) and 'caught' or tostring(e)"));
        var ex = Assert.Throws<LuaException>(() => _state.DoString("Counter():Fail('broken')", "=script"));
        Assert.Equal("script:1: broken", ex.Message);
        ex = Assert.Throws<LuaException>(() => _state.DoString("Counter.Add('a', 1)"));
        Assert.Contains("bad argument #1 to 'Counter.Add' (number expected, got string)", ex.Message);
    }

    [Fact]
    public void A_failing_getter_or_setter_raises_at_the_line_that_used_it_before_anything_else_runs()
    {
        var ex = Assert.Throws<LuaException>(() => _state.DoString("local c = Counter()\nlocal v = c.Broken\nafter = true", "=script"));
        Assert.Equal("script:2: broken getter", ex.Message);
        Assert.Null(_state.GetGlobal("after"));
        Assert.Equal("caught", Eval<string>("local ok, e = pcall(function() return Counter().Broken end); return (not ok and e:find('broken getter')) and 'caught' or tostring(e)"));
        ex = Assert.Throws<LuaException>(() => _state.DoString("Counter().Step = 'many'"));
        Assert.Contains("bad value for Counter.Step (number expected, got string)", ex.Message);
        Assert.Equal(3, Eval<int>("local c = Counter(); c.Step = 3; return c.Step"));
    }

    [Fact]
    public void A_hook_the_script_set_survives_a_member_error()
    {
        _state.DoString("""
            ticks = 0
            local function tick() ticks = ticks + 1 end
            debug.sethook(tick, '', 100)
            hook = tick
            """);
        Assert.Throws<LuaException>(() => _state.DoString("local v = Counter().Broken"));
        Assert.True(Eval<bool>("local h, m, c = debug.gethook(); return h == hook and c == 100"));
        _state.DoString("debug.sethook()");
    }

    [Fact]
    public void Member_errors_inside_a_coroutine_are_raised_in_that_coroutine()
    {
        Assert.Equal("false broken getter", Eval<string>("""
            local co = coroutine.create(function() coroutine.yield(1); local v = Counter().Broken; return 'no' end)
            coroutine.resume(co)
            local ok, e = coroutine.resume(co)
            return tostring(ok) .. ' ' .. e:match('broken getter')
            """));
    }

    [Fact]
    public void Any_delegate_parameter_or_field_accepts_a_Lua_function()
    {
        var events = new Events();
        _state.SetGlobal("ev", events);
        _state.DoString("""
            log = {}
            ev.OnPing = function() log[#log + 1] = 'ping' end
            ev.OnText = function(t) log[#log + 1] = type(t) .. ':' .. t end
            ev.OnHandler = function(t) log[#log + 1] = 'handler:' .. t end
            ev.OnScore = function(s, best) log[#log + 1] = type(s) .. type(best) .. s .. tostring(best) end
            ev.Transform = function(v) return v * 10 end
            ev:Register(function(n) log[#log + 1] = 'registered:' .. n end)
            """);
        events.Ping();
        events.Text("hello");
        events.Handler("h");
        events.Score(7, true);
        Assert.Equal(30, events.Apply(3));
        Assert.Equal("ping|string:hello|handler:h|numberboolean7true|registered:42".Split('|').Order(), Log().Order());
        Assert.Equal(12, Eval<int>("return Events.Run(function() return 12 end)"));

        List<string> Log()
        {
            var n = _state.Eval<int>("return #log");
            return [.. Enumerable.Range(1, n).Select(i => _state.Eval<string>("return log[" + i + "]")!)];
        }
    }

    [Fact]
    public void Nested_and_exported_delegate_types_are_built_from_a_script_function()
    {
        var events = new Events();
        _state.SetGlobal("ev", events);
        _state.DoString("""
            got = nil
            local d = Events.ScoreChanged(function(s, b) got = s end)
            ev.OnScore = d
            d(3, false)
            local h = TextHandler(function(t) got = got .. t end)
            h:Invoke('!')
            """);
        Assert.Equal("3!", _state.Eval<string>("return got"));
        events.Score(9, false);
        Assert.Equal(9, _state.Eval<int>("return got"));
    }

    [Fact]
    public void Byte_arrays_cross_as_strings_holding_exactly_the_bytes()
    {
        Assert.Equal(5, Eval<int>("return Bytes.Length('a\\0b\\0c')"));
        Assert.Equal(256, Eval<int>("return #Bytes.Make(256)"));
        Assert.Equal("0 0 255", Eval<string>("local s = Bytes.Make(256); return s:byte(1) .. ' ' .. #s:gsub('[^%z]', '') - 1 .. ' ' .. s:byte(256)"));
        _state.DoString("Bytes.Keep('\\0\\1\\0')");
        Assert.Equal(new byte[] { 0, 1, 0 }, Bytes.Last);
        _state.DoString("function echo(s) return s end");
        var echo = _state.GetFunction("echo")!;
        var data = new byte[] { 0, 200, 0, 7 };
        Assert.Equal(data, echo.Invoke<byte[], byte[]>(data));
    }

    [Fact]
    public void Value_types_have_constructors_members_that_change_them_in_place_and_operators()
    {
        Assert.Equal(5, Eval<float>("return Point(3, 4).Length"));
        Assert.Equal(10, Eval<float>("local p = Point(3, 4); p:Scale(2); return p.Length"));
        Assert.Equal(7, Eval<float>("local p = Point(); p.X = 7; return p.X"));
        Assert.Equal(6, Eval<float>("local p = Point(1, 2) + Point(2, 2); return p.X + p.Y - 1"));
        Assert.Equal(6, Eval<float>("local p = Point(1, 2) * 2; return p.Y + 2"));
    }

    [Fact]
    public void Enumerations_are_tables_of_numbers_and_pass_as_numbers_or_names()
    {
        Assert.Equal(2, Eval<int>("return Shade.Dark"));
        Assert.Equal(2, Eval<int>("return Art.Painter.Flip(Shade.Light)"));
        Assert.Equal(1, Eval<int>("return Art.Painter.Flip('Dark')"));
        _state.DoString("Art.Painter.Current = Shade.Dark");
        Assert.Equal(Shade.Dark, Painter.Current);
    }

    [Fact]
    public void Lists_and_dictionaries_export_the_standard_members()
    {
        _state.DoString("""
            l = List_int()
            l:Add(3); l:Add(1); l:Add(2)
            l:Sort()
            l:Insert(0, 9)
            """);
        Assert.Equal(4, Eval<int>("return l.Count"));
        Assert.Equal(4, Eval<int>("return #l"));
        Assert.Equal(9, Eval<int>("return l[0]"));
        Assert.Equal(3, Eval<int>("return l:get_Item(3)"));
        Assert.Equal(2, Eval<int>("return l:IndexOf(2)"));
        Assert.True(Eval<bool>("return l:Contains(1)"));
        Assert.Equal(15, Eval<int>("local s = 0; l:ForEach(function(v) s = s + v end); return s"));
        Assert.Equal(9, Eval<int>("return l:Find(function(v) return v > 2 end)"));
        Assert.Equal(15, Eval<int>("local s, e = 0, l:GetEnumerator(); while e:MoveNext() do s = s + e.Current end; return s"));
        _state.DoString("l[0] = 5; l:RemoveAt(1)");
        Assert.Equal("5,2,3", Eval<string>("local t = {} for i = 0, l.Count - 1 do t[#t + 1] = l[i] end return table.concat(t, ',')"));
        _state.DoString("d = Dictionary_string_int(); d:Add('a', 1); d:set_Item('b', 2)");
        Assert.Equal(3, Eval<int>("return d:get_Item('a') + d:get_Item('b')"));
        Assert.True(Eval<bool>("return d:ContainsKey('b')"));
        Assert.Equal(2, Eval<int>("return d.Count"));
    }

    [Fact]
    public void The_same_object_is_the_same_userdata_and_typeof_gives_its_type()
    {
        var c = new Counter();
        _state.SetGlobal("a", c);
        _state.SetGlobal("b", c);
        Assert.True(Eval<bool>("return rawequal(a, b)"));
        Assert.Equal(typeof(Counter), _state.Eval<Type>("return typeof(Counter)"));
        Assert.Equal("Counter", Eval<string>("return a:GetType().Name"));
    }

    [Fact]
    public void Userdata_are_collected_by_Lua_and_release_their_objects()
    {
        _state.Collect();
        var before = _state.ObjectCount;
        _state.DoString("for i = 1, 1000 do local c = Counter(i) end");
        Assert.True(_state.ObjectCount >= before);
        _state.Collect();
        _state.Collect();
        Assert.Equal(before, _state.ObjectCount);
    }
}
