/*
 * Checks that applying a full configuration reply costs one write of the settings file, by
 * comparing the store's write counter before and after.
 */
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Online;

/// <summary>A reply's values reach the disk in one write, so a crash keeps all of them or none.</summary>
[Collection("GameStatics")]
public sealed class SyncReplyBatchTests
{
    [Fact]
    public void A_configuration_reply_is_one_write()
    {
        using var f = new SyncFixture();
        f.Answer("""
            {"state":"success","type":1,"CongfigVersion":7,"iosid":"rate-9","updateVer":12,"Submit_Cha":30,"InAdShow":1,
             "TuiRate":6,"TuiIcon":"pear_icon","TuiAppId":"new","IAd_Show":2,"IAd_Unit":"unit-5","FlowTuiIcon":"plum_icon",
             "FlowTuiAppleId":"newflow"}
            """);
        var store = (FileSettingsStore)f.Store;
        // Counted from here so that writes made while the fixture starts up are left out.
        var before = store.WriteCount;

        f.Bridge.UpdateOnlineConfig();
        f.Settle();

        Assert.Equal(before + 1, store.WriteCount);
        // A second store on the same folder reads what was saved, so values held only in memory
        // would fail.
        var disk = new FileSettingsStore(store.DataFolder);
        Assert.Equal((7, "newflow"), (disk.GetInt("web_config_version"), disk.GetString("flowtui_appleId")));
    }
}
