/*
 * Checks how configuration assets are built from JSON text and which values plain scene records
 * start with. The first test packs three text entries into one local bundle, loads them by name
 * and compares the results; the second only constructs records and needs no content.
 */
using System.Numerics;
using Content.Pipeline;
using Engine.Content;
using TestSupport.Content;
using zk;

namespace Runtime.Tests.Scene;

public sealed class RestaurantDataTests
{
    [Fact]
    public void ConfigurationAssetsLoadFromJsonTextAndKeepTheirDefaults()
    {
        SceneComponents.Register();
        var restaurant = """{ "pathPointData": [ { "Index": 2, "PointList": [ { "X": 1, "Y": 2, "Z": 0 } ] } ], "GuestList": [ "cat" ] }""";
        var tabs = """{ "editTabTypeData": [ { "Type": 4, "SubIconName": [ "cake", "tea" ] } ] }""";
        // The third entry is malformed on purpose, so a failed load is tried beside two good ones.
        using var f = new ContentFixture(new BundleSpec("config", [ContentFixture.Text("restaurant", restaurant), ContentFixture.Text("tabs", tabs), ContentFixture.Text("broken", "{ nope")], Local: true));

        var r = f.Content.LoadAsset<RestaurantData>("restaurant").WaitForCompletion();
        Assert.Equal(2, r!.pathPointData.Single().Index);
        Assert.Equal(new Vector3(1, 2, 0), r.pathPointData[0].PointList.Single());
        Assert.Equal(["cat"], r.GuestList);
        // Keys absent from the JSON leave an empty collection, not null, and keep the default
        // speeds and scale.
        Assert.Empty(r.waiterPathPointData);
        Assert.Equal((50f, 0.2f, 50f), (r.Speed, r.Scale, r.WaiterSpeed));

        var t = f.Content.LoadAsset<EditTabTypeBtnConflg>("tabs").WaitForCompletion();
        Assert.Equal(EditTabTypeBtnConflg.EditTabType.Food, t!.editTabTypeData![0].Type);
        Assert.Equal(["cake", "tea"], t.editTabTypeData[0].SubIconName);

        var broken = f.Content.LoadAsset<RestaurantData>("broken");
        // Waiting on a failed load returns normally; the error shows only in Status and
        // OperationException.
        broken.WaitForCompletion();
        Assert.Equal(OperationStatus.Failed, broken.Status);
        Assert.Contains("not a valid RestaurantData", broken.OperationException!.Message);
    }

    [Fact]
    public void RecordsAndMarkersStartAsTheScenesExpect()
    {
        Assert.Equal(ZONETYPE.inSide, new Zonetype().type);
        Assert.True(new GridAdsorption().isEdit);
        Assert.Empty(new CheckerBoardRoot().CheckerBoard);
        Assert.Equal((0u, 0), (new MineralCellInfo().ItemId, new MineralCellInfo().State));
        var box = new PlaceAABB(1, 2, 3);
        box.init();
        Assert.Equal((1u, 2u, 3u), (box._x, box._y, box._z));
        // The cast pins the numeric values: both flags combined must make 20, binary 10100.
        Assert.Equal(ZONETYPE.wall | ZONETYPE.Floor, (ZONETYPE)20);
    }
}
