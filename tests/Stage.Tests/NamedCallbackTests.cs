/*
 * Checks how SendMessage reaches an object's components, by method name with an optional argument
 * or by type with a delegate, and how the calls built by NamedCallbacks.Compile behave on their
 * own. The helper components log or count their calls, and the logged text names the declaring
 * class, which shows which declaration was chosen. An exception during SendMessage is expected in
 * Log.Captured, while a compiled call invoked directly passes it on to the caller.
 */
namespace OrchardLink.Stage.Tests;

public class CallBase : Component
{
    public List<string> Calls = new();
    public void Hit() => Calls.Add("base.Hit");
    public void Take(ParamTable p) => Calls.Add("base.Take " + p.GetInt("n"));
    public void OnlyBase() => Calls.Add("base.OnlyBase");
    /// <summary>
    /// Private, so the tests can reach it only by name.
    /// </summary>
    private void Secret(string s) => Calls.Add("base.Secret " + s);
    public void Count(int n) => Calls.Add("base.Count " + n);

    public int Answer(int n)
    {
        Calls.Add("base.Answer " + n);
        return n;
    }
}

public class CallDerived : CallBase
{
    /// <summary>
    /// Hides the base method and does not override it: a call through a CallBase reference still
    /// runs the base version, while a search by name from the actual type finds this one first.
    /// </summary>
    public new void Hit() => Calls.Add("derived.Hit");
    public new void Take(ParamTable p) => Calls.Add("derived.Take " + p.GetInt("n"));
}

public class CallOther : Component
{
    public int Hits;
    public void Hit() => Hits++;
}

public class NamedCallbackTests
{
    /// <summary>
    /// Each row gives the name sent, the argument, and the complete log expected from a
    /// CallDerived. A single entry therefore also shows that a hidden base version was not run as
    /// well.
    /// </summary>
    public static TheoryData<string, object?, string[]> Cases => new()
    {
        { "Hit", null, ["derived.Hit"] },                          // most-derived declaration wins
        { "Hit", "ignored", ["derived.Hit"] },                     // a method without parameter ignores the argument
        { "Take", new ParamTable { ["n"] = 7 }, ["derived.Take 7"] },
        { "OnlyBase", null, ["base.OnlyBase"] },                   // found up the hierarchy
        { "Secret", "x", ["base.Secret x"] },                      // private methods are reachable by name
        { "Count", 3, ["base.Count 3"] },
        { "Count", null, ["base.Count 0"] },
        { "Count", 3.0f, ["base.Count 3"] },                       // another numeric kind is converted
        { "Answer", 4, ["base.Answer 4"] },                        // a returned value is dropped
        { "Answer", null, ["base.Answer 0"] },
        { "Missing", null, [] },                                   // missing names are ignored
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_by_name(string method, object? arg, string[] expected)
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        var c = o.AddComponent<CallDerived>();
        o.SendMessage(method, arg);
        Assert.Equal(expected, c.Calls);
        // Holds for the missing name and the converted arguments too: neither counts as an error.
        Assert.DoesNotContain(Log.Captured, l => l.StartsWith("ERROR"));
    }

    // The calls an ahead-of-time build makes, where no typed delegate can be generated.
    [Theory]
    [InlineData("Hit", null, "base.Hit")]
    [InlineData("Secret", "x", "base.Secret x")]
    [InlineData("Count", 3, "base.Count 3")]
    [InlineData("Count", null, "base.Count 0")] // a missing argument reaches a value parameter as 0
    [InlineData("Answer", 4, "base.Answer 4")]
    public void Reflection_calls_match_typed_ones(string method, object? arg, string expected)
    {
        // Searches CallBase alone, private methods included, so that Secret is found.
        var m = typeof(CallBase).GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly)!;
        // The pattern matches exactly one parameter; a method without any gives null.
        var paramType = m.GetParameters() is [var p] ? p.ParameterType : null;
        // Runs both kinds of call, each on a fresh component, against the same expected entry.
        foreach (bool typed in new[] { true, false })
        {
            var c = new CallBase();
            NamedCallbacks.Compile(typeof(CallBase), m, paramType, typed)(c, arg);
            Assert.Equal([expected], c.Calls);
        }
    }

    [Fact]
    public void A_reflection_call_throws_what_the_method_threw()
    {
        var m = typeof(Thrower).GetMethod(nameof(Thrower.Hit))!;
        var call = NamedCallbacks.Compile(typeof(Thrower), m, null, typed: false);
        // Reflection normally wraps what the method threw in a TargetInvocationException.
        // Assert.Throws accepts only the exact type, so a wrapper getting through would fail here.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => call(new Thrower(), null)).Message);
    }

    [Fact]
    public void Every_component_with_the_method_is_called_and_a_wrong_argument_is_logged()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        var a = o.AddComponent<CallDerived>();
        var b = o.AddComponent<CallOther>();
        o.SendMessage("Hit");
        o.SendMessage("Hit");
        Assert.Equal(new[] { "derived.Hit", "derived.Hit" }, a.Calls);
        Assert.Equal(2, b.Hits);

        // A string cannot become a ParamTable, so the method must not run and the error must name
        // it.
        o.SendMessage("Take", "not a table");
        Assert.DoesNotContain(a.Calls, s => s.Contains("Take"));
        Assert.Contains(Log.Captured, l => l.StartsWith("ERROR") && l.Contains("Take"));
    }

    [Fact]
    public void A_throwing_method_is_logged_and_later_components_still_run()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        // Added before CallOther, so its exception comes first and would cut off the later call if
        // it were not caught.
        o.AddComponent<Thrower>();
        var other = o.AddComponent<CallOther>();
        o.SendMessage("Hit");
        Assert.Equal(1, other.Hits);
        Assert.Contains(Log.Captured, l => l.StartsWith("ERROR") && l.Contains("boom"));
    }

    [Fact]
    public void The_typed_message_reaches_every_live_component_of_its_type_and_a_throw_is_logged()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        o.AddComponent<Thrower>();
        var a = o.AddComponent<CallOther>();
        var gone = o.AddComponent<CallOther>();
        var derived = o.AddComponent<CallDerived>();
        // Destroyed before any message is sent, so its count must stay at 0.
        gone.DestroyComponent();
        o.SendMessage<CallOther>(c => c.Hit());
        // Reaches the CallDerived through its base type. The lambda is bound to CallBase.Hit at
        // compile time, hence base.Hit in the log.
        o.SendMessage<CallBase>(c => c.Hit()); // the typed form calls what the type says: no search by name
        o.SendMessage<Thrower>(c => c.Hit());
        Assert.Equal(1, a.Hits);
        Assert.Equal(0, gone.Hits);
        Assert.Equal(new[] { "base.Hit" }, derived.Calls);
        Assert.Contains(Log.Captured, l => l.StartsWith("ERROR") && l.Contains("boom"));

        o.Destroy();
        // The object is destroyed, so the message reaches nothing and the count stays at 1.
        o.SendMessage<CallOther>(c => c.Hit());
        Assert.Equal(1, a.Hits);
    }

    public class Thrower : Component
    {
        public void Hit() => throw new InvalidOperationException("boom");
    }
}
