/*
 * Checks ScannerData, which files sweeps of points under integer keys and flattens them into one
 * array of fixed length. The tests pin down the order of that array, its reuse between calls, the
 * copying of sweeps, and what happens when a key is refiled, missing or one too many.
 */
using System.Numerics;
using Scanstage.Lidar;

namespace Scanstage.Tests.Lidar;

public class ScannerDataTests
{
    /// <summary>
    /// X marks the sweep and Y is the channel, so an expected point tells both which sweep it came
    /// from and its place in it.
    /// </summary>
    private static Vector3[] Sweep(float mark)
    {
        var s = new Vector3[150];
        for (int c = 0; c < s.Length; c++) s[c] = new Vector3(mark, c, 1f);
        return s;
    }

    [Fact]
    public void FlatteningFollowsFirstStorageAndKeepsAReplacedKeysPlace()
    {
        var store = new ScannerData(7500);
        store.addPointsAtAngle(4, Sweep(1f));
        store.addPointsAtAngle(6, Sweep(2f));
        // Key 4 keeps slots 0 to 149 although it was refiled last, and key 6 stays at 150 to 299.
        store.addPointsAtAngle(4, Sweep(3f));

        var flat = store.returnDictAsArray();

        Assert.Equal(7500, flat.Length);
        Assert.Equal(new Vector3(3f, 0f, 1f), flat[0]);
        Assert.Equal(new Vector3(3f, 149f, 1f), flat[149]);
        Assert.Equal(new Vector3(2f, 0f, 1f), flat[150]);
        Assert.Equal(new Vector3(2f, 149f, 1f), flat[299]);
        for (int i = 300; i < flat.Length; i++) Assert.Equal(Vector3.Zero, flat[i]);
        Assert.Equal(2, store.KeyCount);
        Assert.Equal(300, store.PointCount);
    }

    [Fact]
    public void FlatteningHandsOutTheSameArrayEveryTime()
    {
        var store = new ScannerData(300);
        var empty = store.returnDictAsArray();
        Assert.All(empty, p => Assert.Equal(Vector3.Zero, p));

        store.addPointsAtAngle(10, Sweep(5f));
        var first = store.returnDictAsArray();
        // Both calls return the same array, so comparing the two results would prove nothing. Only
        // the clone can show that the second flattening left the contents unchanged.
        var snapshot = (Vector3[])first.Clone();
        var second = store.returnDictAsArray();

        Assert.Same(empty, first);
        Assert.Same(first, second);
        Assert.Equal(snapshot, second);
    }

    [Fact]
    public void StoreKeepsItsOwnCopyOfASweep()
    {
        var store = new ScannerData(150);
        var reused = Sweep(7f);
        store.addPointsAtAngle(8, reused);
        reused[3] = new Vector3(-1f);

        Assert.Equal(new Vector3(7f, 3f, 1f), store.readPoint(8, 3));

        // Refiled under the same key, the sweep is copied again, into the store's own array.
        store.addPointsAtAngle(8, reused);
        reused[4] = new Vector3(-2f);
        Assert.Equal(new Vector3(-1f), store.readPoint(8, 3));
        Assert.Equal(new Vector3(7f, 4f, 1f), store.readPoint(8, 4));
        Assert.Equal(150, store.PointCount);
    }

    [Fact]
    public void RefilingAKeyWithASweepOfAnotherLengthKeepsTheCount()
    {
        var store = new ScannerData(300);
        store.addPointsAtAngle(8, Sweep(1f));
        // The replaced sweep's points must leave the count before the new ones join it: 150, then
        // 10, then 150, not 160 and 310.
        store.addPointsAtAngle(8, new Vector3[10]);
        Assert.Equal(10, store.PointCount);
        Assert.Equal(1, store.KeyCount);
        store.addPointsAtAngle(8, Sweep(2f));
        Assert.Equal(150, store.PointCount);
        Assert.Equal(new Vector3(2f, 149f, 1f), store.readPoint(8, 149));
    }

    [Fact]
    public void ReadingAMissingKeyOrChannelFails()
    {
        var store = new ScannerData(150);
        store.addPointsAtAngle(8, Sweep(1f));

        Assert.Throws<KeyNotFoundException>(() => store.readPoint(10, 0));
        // Valid channels for this sweep are 0 to 149.
        Assert.Throws<IndexOutOfRangeException>(() => store.readPoint(8, 150));
        Assert.Throws<IndexOutOfRangeException>(() => store.readPoint(8, -1));
    }

    [Fact]
    public void OutgrownStoreFillsEverySlotThenFails()
    {
        var store = new ScannerData(750);
        // Keys 0, 2, 4, 6 and 8 fill the store exactly, 5 × 150 = 750, so slot 749 is the last
        // point of key 8.
        for (int k = 0; k < 5; k++) store.addPointsAtAngle(2 * k, Sweep(k + 1));
        var flat = store.returnDictAsArray();
        Assert.Equal(new Vector3(5f, 149f, 1f), flat[749]);

        // Filing a sixth key is accepted; the failure comes only when flattening. Refiling key 0
        // with mark 9 then makes the rewrite visible in flat, which is the store's own array.
        store.addPointsAtAngle(10, Sweep(6f));
        store.addPointsAtAngle(0, Sweep(9f));

        Assert.Throws<IndexOutOfRangeException>(() => store.returnDictAsArray());
        // The failed flattening still rewrote every slot it had.
        Assert.Equal(new Vector3(9f, 0f, 1f), flat[0]);
        Assert.Equal(new Vector3(5f, 149f, 1f), flat[749]);
    }
}
