using Kiln;
using Kiln.Ui;

/// <summary>What the game prepares at start-up, so that no frame of play pays for it later.</summary>
public class PreloadTests
{
    [Fact]
    public void Every_weapon_s_shelf_picture_is_painted_at_start_up()
    {
        using var run = new GameRun(GameRun.Save(slots: [1]));

        foreach (string name in Data.master.weapons.Where(n => n.Length > 0))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var picture = Resources.Load<Picture>(UiPictures.WeaponFolder + name);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.NotNull(picture);
            Assert.True(allocated < 4096, $"{name}: {allocated} B to load, so it was painted only now");
        }
    }
}
