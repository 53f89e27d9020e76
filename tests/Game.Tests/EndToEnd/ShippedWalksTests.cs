using KVZ.Manager;
using KVZ.View;
using static KvzTower.TestKit.TestWorld;

namespace Game.Tests.EndToEnd;

/// <summary>
/// What the walking rules allow on the shipped tower, as docs/tower.md tells players: a cell's path
/// value is settled when the floor is built, so a merchant once visited and the rubble a potion leaves
/// can be walked across until the floor is built again.
/// </summary>
public sealed class ShippedWalksTests : IDisposable
{
    private readonly TestWorld tower = TestWorld.Build().Shipped().WithProgress().Start();

    public void Dispose() => tower.Dispose();

    private void StandOn(int floor, int row, int column)
    {
        KVZ.Data.UserInfo.Instance.UpdateUserPoint(row, column);
        tower.OpenFloor(floor);
    }

    private static bool StoreShowing => Windows.Get<PanelStore>()?.IsVisible() == true;

    private void Walk(int row, int column)
    {
        tower.TapCell(row, column);
        tower.FinishWalk();
    }

    /// <summary>The floor built again from the hero's cell, as a return to the title and "Start" builds it.</summary>
    private void BuildAgain()
    {
        FloorScreen.Init();
        tower.Host.RunFor(0.3f, Frame);
    }

    [Theory]
    [InlineData(2, 7, 6, 7, 5, 7, 4)] // the way to the shield room's door (7,3)
    [InlineData(4, 5, 6, 5, 7, 5, 8)] // across the reading room without a Ghost
    public void A_merchant_once_visited_is_walked_across_until_the_floor_is_built_again(
        int floor, int row, int column, int merchantRow, int merchantColumn, int beyondRow, int beyondColumn)
    {
        StandOn(floor, row, column);
        Walk(beyondRow, beyondColumn);
        Assert.Equal(new Point(row, column), Floor.userPoint);
        Assert.False(StoreShowing);

        Walk(merchantRow, merchantColumn);
        Assert.True(StoreShowing);
        Windows.Close<PanelStore>(false);
        Assert.Equal(new Point(row, column), Floor.userPoint);

        int stamina = FloorScreen.strength;
        Walk(beyondRow, beyondColumn);
        Assert.Equal(new Point(beyondRow, beyondColumn), Floor.userPoint);
        Assert.True(StoreShowing); // opened again on the way
        Windows.Close<PanelStore>(false);
        Assert.Equal(stamina - 1, FloorScreen.strength); // the merchant's cell costs nothing

        BuildAgain();
        Walk(row, column);
        Assert.Equal(new Point(beyondRow, beyondColumn), Floor.userPoint);
        Assert.False(StoreShowing);
    }

    [Fact]
    public void The_rubble_under_floor_3s_potion_is_walked_across_until_the_floor_is_built_again()
    {
        StandOn(3, 7, 4);
        int hp = FloorScreen.hp;
        Walk(6, 4);
        Assert.Equal(hp + 100, FloorScreen.hp);
        Assert.Equal((0, 999), (Floor.gridItemDict[new Point(6, 4)].type, Floor.gridItemDict[new Point(6, 4)].id));
        Walk(7, 4);

        int stamina = FloorScreen.strength;
        Walk(5, 4);                                      // into the sword's room, over the rubble
        Assert.Equal(new Point(5, 4), Floor.userPoint);
        Assert.Equal(stamina - 1, FloorScreen.strength); // the step onto the rubble costs nothing

        tower.Host.Tap(FloorRoot + "/Bottom/Pad/Down", Frame); // a single step onto it is refused
        tower.FinishWalk();
        Assert.Equal(new Point(5, 4), Floor.userPoint);
        Walk(7, 4);
        Assert.Equal(new Point(7, 4), Floor.userPoint);

        Walk(5, 4);
        BuildAgain();
        Walk(7, 4);
        Assert.Equal(new Point(5, 4), Floor.userPoint);
    }
}
