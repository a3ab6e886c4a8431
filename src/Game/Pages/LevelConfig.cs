using System.Globalization;
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>
/// The road of the level map (where each level's thumbnail and the dots towards the next level lie on every map
/// page), and under their names here the level counters of <see cref="LevelCounters"/>.
/// Only statics; <see cref="ResetStatics"/> holds every initial value.
/// </summary>
public class LevelConfig
{
    // The level counters are kept in the data layer (LevelCounters); these are their names on the map.

    /// <inheritdoc cref="LevelCounters.min_level"/>
    public static int min_level { get => LevelCounters.min_level; set => LevelCounters.min_level = value; }

    /// <inheritdoc cref="LevelCounters.total_level"/>
    public static int total_level { get => LevelCounters.total_level; set => LevelCounters.total_level = value; }

    /// <inheritdoc cref="LevelCounters.unlock_level"/>
    public static int unlock_level { get => LevelCounters.unlock_level; set => LevelCounters.unlock_level = value; }

    /// <inheritdoc cref="LevelCounters.before_level"/>
    public static int before_level { get => LevelCounters.before_level; set => LevelCounters.before_level = value; }

    /// <inheritdoc cref="LevelCounters.current_level"/>
    public static int current_level { get => LevelCounters.current_level; set => LevelCounters.current_level = value; }

    /// <summary>The road table: one layout per map page, in page order; each layout holds one road point string per level.</summary>
    public static List<List<string>>? map;

    /// <summary>Levels the road table covers after <see cref="SetMapLength"/>; 0 until then.</summary>
    public static int mapLength;

    public static int curentPageMaxIndex;
    public static int map_num;

    static LevelConfig() => ResetStatics();

    /// <summary>Back to the values at first use (tests, and nothing else, call this).</summary>
    public static void ResetStatics()
    {
        LevelCounters.ResetStatics();
        map = null;
        mapLength = 0;
        curentPageMaxIndex = 1;
        map_num = 1;
    }

    // The six hand-drawn map pages. Design coordinates (480 x 800, y down): the first pair of each string is the
    // level's thumbnail, every further pair a dot on the road to the next level.
    private static readonly string[][] Layouts =
    [
        [
            "101.8|157|143.2|143.5|161.8|133.6|181.2|132.5",
            "224.2|133.6|269.8|140.8|289.8|150|302.2|167.6",
            "333.8|195|310.2|234.6|289.8|245.6",
            "241.8|255.6|200.2|274|180.8|281.6|157.2|286",
            "111.8|295|75.2|318|67.8|343|87.8|359|115.8|366|141.2|367",
            "196.8|365|243.2|354|268.2|350|288.8|359|304|374",
            "340|407|360|445|371|466",
            "391|505|417|545|437|563",
            "434|607|388|632|362|633|341|621",
            "297|599|258|576",
            "226|547|191|516|168|506",
            "123|517|80|537|60|548",
            "45|592|59|631|82|642|105|639",
            "154|625",
        ],
        [
            "372.4|165|328.8|149|310.8|139.6|290.4|136.6",
            "244.8|149|198.4|159.6|177.4|170|163.8|191.6",
            "141.4|230|156.4|270.6|163.8|291|185.8|300.6",
            "237.4|300.6|284.8|302.6|306.8|298|328.8|301.6",
            "377.8|307|412.4|337|422.8|355.6|421.4|375|411.4|393.6",
            "382.8|423|340.8|441.6|319.4|447|295.8|449.6",
            "244.8|448.6|200.4|448.6|180.8|446|159.4|450",
            "118.4|456.6|90.4|488.6|70.4|503.6|79.4|523.6",
            "78.8|562.6|102.4|597.6|122.4|613",
            "166|630|206.8|617.6|223.4|606.6",
            "264.8|589|298.8|564|314.4|556.6",
            "355.8|542.6|397.4|548.6|416.4|548.6|435.4|554.6|434.4|573",
            "426.8|614.06|392.4|638|377.8|649.6",
            "335|642",
        ],
        [
            "120.4|220.6|155.8|194.6|171.8|180",
            "209.4|152|257.4|158",
            "304.4|173.6|342.8|187|359.8|198.6|379.8|201.6",
            "420.8|214.6|438.4|257|430.8|279",
            "394.4|311.6|345.4|323.6",
            "296.4|317.6|246.8|319.6|223.8|324",
            "178.8|344.6|136.8|368.6|114.4|377",
            "90.8|403.6|108.4|436.6|126.8|453",
            "169.8|466|208.4|482|226.4|488",
            "268.8|482|318.4|487",
            "364.8|466|415.8|463|434.8|481|430.8|504",
            "414.8|545.6|374.8|575.6",
            "336.8|601|288.8|620.6",
            "240|632|192.8|650.6|168|645",
            "119|630",
        ],
        [
            "72.3|160.5|114.8|157.5|136.3|155.5",
            "179.3|155.5|220.8|161.5|239.3|169.5",
            "284.3|189.5|323.8|209|342.8|215",
            "381.3|234.5|389.8|274",
            "395.3|318.5|359.8|344|344.8|353.5",
            "304.3|375.5|263.3|388.5|245.8|397",
            "204.3|411.5|164.8|431|149.3|439.5",
            "112.3|462.5|97.8|503",
            "98.3|547.5|108.8|589.5|124.3|608.5|145.8|618.5",
            "194.3|622.5|244.8|629.5",
            "297.3|629.5|341.8|623.5|358.8|617.5",
            "397.3|598.5",
        ],
        [
            "426.25|124|400.25|159|389.25|171|382.25|187",
            "366.3|228|352.3|266|348.3|283",
            "342.75|323|358.3|362|368.25|380",
            "393.3|426|405.3|460|411.3|476|411.25|494",
            "402.3|538|388.25|576",
            "366|610|332|635|316|645|296|645",
            "252|630|203|635",
            "158|620|115|622|101.75|607",
            "71.75|578|66.8|534|67.8|515",
            "92.8|475|115.75|437|127.75|419",
            "138.75|376|152.75|333",
            "160.75|286|146.25|245",
            "117.75|215|98|179|88.75|167",
            "64.3|135",
        ],
        [
            "51|138|97|128|118|124",
            "168|122|212|118|232|118|252|119",
            "299|128|342|128",
            "391|141|435|150|448|168|440|190",
            "405|224|358|223|336|222",
            "290|224|243|223|224|227",
            "181|238|140|263",
            "107|293|104|332",
            "105|376|145|396",
            "187|408|234|399|255|395",
            "305|399|345|406|364|411|379|424",
            "400|463|424|498|435|517",
            "440|563|436|611|415|626",
            "367|640|318|641|297|639",
            "255|623|207|604|189|589",
            "152|564|102|559|80|564",
            "35|585",
        ],
    ];

    /// <summary>Replaces <see cref="map"/> with a fresh copy of the six layouts. Run once at start-up.</summary>
    public static void init()
    {
        map = new List<List<string>>(Layouts.Length + 1);
        foreach (var layout in Layouts)
            map.Add([.. layout]);
    }

    /// <summary>Number of road point strings (levels) over all layouts of <see cref="map"/>.</summary>
    public static int GetMapTotalCount()
    {
        if (map == null) return 0;
        var total = 0;
        foreach (var layout in map) total += layout.Count;
        return total;
    }

    /// <summary>Appends a new page that repeats layout <paramref name="Index"/> (0-based).</summary>
    public static void AddToMap(int Index)
    {
        if (map == null || Index < 0 || Index >= map.Count)
        {
            Log.Error($"LevelConfig.AddToMap: no layout {Index} (the road table has {map?.Count ?? 0})");
            return;
        }
        map.Add([.. map[Index]]);
    }

    /// <summary>
    /// Repeats pages, layouts 1, 2, 3... in turn, until the road covers <see cref="total_level"/> levels, and keeps
    /// the covered count in <see cref="mapLength"/>. Runs once: later calls do nothing.
    /// </summary>
    public static void SetMapLength()
    {
        if (mapLength != 0) return;
        if (map == null || map.Count == 0)
        {
            // Nothing to repeat: extending would never reach the level count.
            Log.Error("LevelConfig.SetMapLength: the road table is not built (init was not called)");
            return;
        }

        var i = -1;
        int total;
        while (true)
        {
            var n = map.Count;
            total = GetMapTotalCount();
            if (total >= total_level) break;
            i = i + 1 < n ? i + 1 : 0;
            AddToMap(i);
        }
        mapLength = total;
    }

    /// <summary>
    /// The map page holding <paramref name="level"/>: "page|first|last" (0-based page, 1-based levels). A level on
    /// no page answers page 0 with the levels of the last page.
    /// </summary>
    public static string getMapInfo(int level)
    {
        var page = 0;
        int first = 0, last = 0, sum = 0;
        if (map != null)
        {
            for (var p = 0; p < map.Count; p++)
            {
                first = sum + 1;
                sum += map[p].Count;
                last = sum;
                if (first <= level && level <= last)
                {
                    page = p;
                    break;
                }
            }
        }
        return page.ToString(CultureInfo.InvariantCulture) + "|" + first.ToString(CultureInfo.InvariantCulture)
            + "|" + last.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The design positions of a road point string: the thumbnail first, then the road dots. A malformed number or
    /// an odd count of numbers logs one line and yields the pairs read up to that point.
    /// </summary>
    public static List<Vector2> ReadRoadPoints(string road)
    {
        var points = new List<Vector2>();
        var fields = road.Split('|');
        for (var k = 0; k + 1 < fields.Length; k += 2)
        {
            if (!float.TryParse(fields[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(fields[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            {
                Log.Error($"LevelConfig: bad road point string \"{road}\"");
                return points;
            }
            points.Add(new Vector2(x, y));
        }
        if (fields.Length % 2 != 0) Log.Error($"LevelConfig: odd number count in road point string \"{road}\"");
        return points;
    }
}
