/*
 * Checks that GameStatics.ResetAll puts the game's static state back to its starting values. One
 * test runs a hand-written table of changes with their expected starting values, another covers
 * the board log's sink, and the last finds mutable static fields by reflection. That sweep resets,
 * notes each field as text, overwrites it, resets again and compares the texts. TryOther and Other
 * make the overwriting values, and Describe makes the texts.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Windows;

namespace OrchardLink.Game.Tests.App;

[Collection("GameStatics")]
public sealed class GameStaticsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it even after a failure, so
    /// changed statics do not reach the next test.
    /// </summary>
    public void Dispose() => GameStatics.ResetAll();

    // A sample of statics from every owner: a value a run may leave behind, and the value a fresh start has.
    public static TheoryData<string, Action, Func<object?>, object?> Samples => new()
    {
        { "GameConfig.GEMNUM", () => GameConfig.GEMNUM = 40, () => GameConfig.GEMNUM, 0 },
        { "GameData.ServerHost", () => GameData.ServerHost = "http://other/", () => GameData.ServerHost, GameData.DefaultServiceHost },
        { "GameData.image_Path", () => GameData.image_Path = "", () => GameData.image_Path, "images/icon/" },
        { "GameData.ProgressUplink", () => GameData.ProgressUplink = new NoUplink(), () => GameData.ProgressUplink, null },
        { "Maps.offy", () => Maps.offy = 87, () => Maps.offy, 120 },
        { "Maps.offx", () => Maps.offx = 5, () => Maps.offx, -19 },
        { "LevelData.levels", () => LevelData.levels = new Arrays(), () => LevelData.levels.Count, LevelData.LevelCount },
        { "CoordinateSystem.World_DesignHeight", () => CoordinateSystem.World_DesignHeight = 4.8f, () => CoordinateSystem.World_DesignHeight, 8f },
        { "ScreenAdaptation.clip_height", () => ScreenAdaptation.clip_height = 0.6f, () => ScreenAdaptation.clip_height, 0f },
        { "IntervalTimer.ID", () => IntervalTimer.ID = 31, () => IntervalTimer.ID, 0 },
        { "MovieClip.MOVIE_COMPLETED", () => MovieClip.MOVIE_COMPLETED = "x", () => MovieClip.MOVIE_COMPLETED, "movie_completed" },
        { "GameControl.MAIN_INDEX", () => GameControl.MAIN_INDEX = 1, () => GameControl.MAIN_INDEX, 4 },
        { "GameControl.StartLevel", () => GameControl.StartLevel = 12, () => GameControl.StartLevel, 0 },
        { "LevelConfig.unlock_level", () => LevelConfig.unlock_level = 9, () => LevelConfig.unlock_level, -1 },
        { "PageInterface.PopRateTime", () => PageInterface.PopRateTime = 1, () => PageInterface.PopRateTime, 10000 },
        { "PageInterface.ExistImageArr", () => PageInterface.ExistImageArr.Add("a.png"), () => PageInterface.ExistImageArr.Count, 0 },
        { "WindowsBase.Ids", () => WindowsBase.Ids.RemoveAt(0), () => WindowsBase.Ids.Count, WindowsBase.SlotCount },
        { "WindowsBase.WinsPool", () => WindowsBase.WinsPool.Add(3), () => WindowsBase.WinsPool.Count, 0 },
        { "WindowsBase.TipWindowId", () => WindowsBase.TipWindowId = 2, () => WindowsBase.TipWindowId, 25 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void ResetAll_brings_back_the_starting_value(string name, Action change, Func<object?> read, object? start)
    {
        change();
        // Proves that the change took hold, as with GEMNUM at 40 against 0; otherwise a reset that
        // did nothing would pass.
        Assert.NotEqual(start, read());

        GameStatics.ResetAll();

        // The values are boxed, so the static Equals is used: it compares them by value and
        // accepts null on both sides, as ProgressUplink needs. The name is in the message because
        // the delegates would not tell which sample failed.
        Assert.True(Equals(start, read()), $"{name}: {read()} after ResetAll, {start} at start");
    }

    [Fact]
    public void The_board_log_goes_back_to_the_game_log()
    {
        var lines = new List<string>();
        // From here board messages land in the list. If the reset left this sink in place, the
        // write after it would add a line.
        BoardLog.Sink = lines.Add;

        GameStatics.ResetAll();
        BoardLog.Write("board: after reset");

        Assert.Empty(lines);
    }

    // Catches a class that gains a mutable static without a reset in ResetAll: every such field of the game is
    // given another value, and ResetAll must bring each one back to what it set before.
    [Fact]
    public void Every_mutable_static_of_the_game_is_set_by_ResetAll()
    {
        // Earlier code may have left statics changed, so the baseline is taken from a reset and
        // not from whatever is there.
        GameStatics.ResetAll();
        var start = new Dictionary<FieldInfo, string>();
        foreach (FieldInfo f in MutableStatics())
        {
            // A field of a kind no other value can be made for here is left out, not failed.
            if (!TryOther(f.FieldType, f.GetValue(null), out object? other)) continue;
            // Kept as text and taken before the overwrite, so later changes inside a list or other
            // object cannot alter the baseline.
            start[f] = Describe(f.GetValue(null));
            f.SetValue(null, other);
        }

        // If the filters matched no field at all, the comparison below would pass with nothing
        // checked.
        Assert.NotEmpty(start);

        GameStatics.ResetAll();

        string[] missed = start.Keys.Where(f => Describe(f.GetValue(null)) != start[f])
            .Select(f => f.DeclaringType!.Name + "." + f.Name)
            .ToArray();
        Assert.True(missed.Length == 0, "not reset by GameStatics.ResetAll: " + string.Join(", ", missed));
    }

    /// <summary>
    /// Constants and readonly fields are left out because they cannot be reassigned, and open
    /// generic types because their statics cannot be read. Names with '&lt;' are made by the
    /// compiler, which also leaves out the backing fields of static auto-properties. DeclaredOnly
    /// lists a field under its own class alone.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics() =>
        typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters && !t.IsDefined(typeof(CompilerGeneratedAttribute))
                        && !t.Name.Contains('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic
                                         | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<'));

    // A value unlike the current one, of the field's type; false when none can be made here.
    private static bool TryOther(Type type, object? current, out object? other)
    {
        // A null from Other has two meanings. For a field that is set, null is the different
        // value; for a field that is already null it would change nothing, so an object has to be
        // found below.
        other = Other(type, current);
        if (other != null || current != null) return true;
        // A null reference: any object of a concrete type that fits, from the game, the Stage or these tests.
        Type? concrete = type.IsValueType ? null
            : !type.IsAbstract && !type.IsInterface ? type
            : new[] { type.Assembly, typeof(GameStatics).Assembly, typeof(GameStaticsTests).Assembly }
                .SelectMany(a => a.GetTypes())
                .FirstOrDefault(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface
                                     && !t.ContainsGenericParameters);
        if (concrete == null) return false;
        // Skips the constructor, so a type fits whatever arguments it needs and no set-up code
        // runs. The object is only there to differ from null.
        other = RuntimeHelpers.GetUninitializedObject(concrete);
        return true;
    }

    private static object? Other(Type type, object? current)
    {
        if (type == typeof(int)) return (int)current! + 7;
        if (type == typeof(long)) return (long)current! + 7;
        if (type == typeof(float)) return (float)current! + 7f;
        if (type == typeof(double)) return (double)current! + 7;
        // The next number up is enough even if the enum has no member for it, as ToObject accepts
        // it.
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(current) + 1);
        if (type == typeof(bool)) return !(bool)current!;
        // Joining to null gives just "~changed", so an unset string is covered too.
        if (type == typeof(string)) return current + "~changed";
        if (type == typeof(Arrays)) return new Arrays();
        // An int? that is null becomes 7, from the default 0 plus 7; one that holds a value
        // becomes null.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return current == null ? Other(inner, Activator.CreateInstance(inner)) : null;
        }

        // Compiles a method with the delegate's own signature that ignores its arguments and
        // returns the default. Describe tells it from the old one by declaring type and method
        // name.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            MethodInfo invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // A new list with the old items and one more always differs in length, and the list
            // now in the field is left untouched.
            var list = (IList)Activator.CreateInstance(type)!;
            if (current is IList old)
            {
                foreach (object? item in old) list.Add(item);
            }

            Type element = type.GetGenericArguments()[0];
            // String has no parameterless constructor for Activator to call, so it gets a value of
            // its own.
            list.Add(element == typeof(string) ? "~changed" : Activator.CreateInstance(element));
            return list;
        }

        // Any other value type: none made here. A reference that is set: null is the other value.
        return null;
    }

    /// <summary>
    /// Lists are compared by content, so a reset may build a new one: 1 and 2 give "[1,2]". The
    /// string arm must come before IEnumerable, or text would be split into characters. Other
    /// objects are told apart by identity, so the same instance has to come back.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Arrays a => Describe(a.My),
        Delegate d => d.Method.DeclaringType + "::" + d.Method.Name,
        IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Select(Describe)) + "]",
        ValueType v => v.ToString()!,
        _ => value.GetType().Name + "#" + RuntimeHelpers.GetHashCode(value),
    };

    /// <summary>
    /// Gives the ProgressUplink sample something other than null to leave behind; its methods are
    /// not called.
    /// </summary>
    private sealed class NoUplink : IProgressUplink
    {
        public void ReadLoaclData() { }
        public void RequestGameData() { }
        public void GetNetWorkState() { }
        public void SubmitScoreAuto(int index) { }
        public void SaveLeveStarAndScore(int score, string stardata, string scoredata) { }
    }
}
