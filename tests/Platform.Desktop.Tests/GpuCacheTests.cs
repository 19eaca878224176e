/*
 * Checks the bookkeeping of GpuCache: when it uploads, when it reuses a copy and when it releases
 * one. Counting stands in for a real cache and hands out numbers as copies. The tests drive it
 * through Get, Sweep and NextFrame, and drop owners on purpose so that the garbage collector can
 * take them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.Desktop.Tests;

public class GpuCacheTests
{
    /// <summary>A cache whose copies are numbers, so uploads and releases can be counted without a GL context.</summary>
    sealed class Counting<TOwner>(Func<TOwner, int> version, Func<TOwner, long>? bytes = null, long budget = long.MaxValue)
        : GpuCache<TOwner, int>(generation: 1, budget) where TOwner : class, IGpuResident
    {
        /// <summary>
        /// Numbers the copies from 1 in the order they are made, so Released can be read as a list
        /// of which owners lost theirs.
        /// </summary>
        int _made;
        public int Uploads;
        public readonly List<int> Released = [];

        protected override int VersionOf(TOwner owner) => version(owner);

        protected override long BytesOf(TOwner owner) => bytes?.Invoke(owner) ?? 0;

        /// <summary>
        /// A changed owner keeps its number and still counts as an upload; only an owner without a
        /// copy gets a new number.
        /// </summary>
        protected override int Upload(TOwner owner, int previous, bool hasPrevious)
        {
            Uploads++;
            return hasPrevious ? previous : ++_made;
        }

        protected override void Release(int copy) => Released.Add(copy);
    }

    static Mesh Triangle() => new([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2]);

    static readonly byte[] Totem = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "totem.glb"));

    /// <summary>
    /// Kept out of line so that the temporary owners do not live on in the caller's stack frame,
    /// where they could survive the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void UseAndDrop<TOwner>(Counting<TOwner> cache, Func<TOwner> make, int count) where TOwner : class, IGpuResident
    {
        for (var i = 0; i < count; i++) cache.Get(make());
    }

    /// <summary>
    /// The second collection takes objects that became free only once their finalizers had run.
    /// </summary>
    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void Sweep_MeshesAndModelsDropped_ReleasesTheirCopies_KeepsTheLiveOnes()
    {
        var meshes = new Counting<Mesh>(m => m.Version);
        var models = new Counting<Model>(_ => 0);
        var liveMesh = Triangle();
        var liveModel = Model.FromGlb(Totem, "totem");
        meshes.Get(liveMesh);
        models.Get(liveModel);
        UseAndDrop(meshes, Triangle, 10);
        UseAndDrop(models, () => Model.FromGlb(Totem, "totem"), 10);

        Collect();
        meshes.Sweep();
        models.Sweep();

        Assert.Equal(10, meshes.Released.Count);
        Assert.Equal(10, models.Released.Count);
        Assert.Equal(1, meshes.Count);
        Assert.Equal(1, models.Count);
        // Without these calls the runtime could treat the live owners as dead after their last
        // use, and the sweep would release them too.
        GC.KeepAlive(liveMesh);
        GC.KeepAlive(liveModel);
    }

    [Fact]
    public void Get_ManyNewOwners_SweepsTheCollectedOnesByItself()
    {
        var meshes = new Counting<Mesh>(m => m.Version);
        UseAndDrop(meshes, Triangle, 60);
        Collect();

        UseAndDrop(meshes, Triangle, 10);

        // At least 60, not exactly: some of the ten newer owners may have been collected as well
        // by the time a sweep runs.
        Assert.True(meshes.Released.Count >= 60);
    }

    [Fact]
    public void Get_UploadsOncePerVersion()
    {
        var meshes = new Counting<Mesh>(m => m.Version);
        var mesh = Triangle();

        meshes.Get(mesh);
        meshes.Get(mesh);
        Assert.Equal(1, meshes.Uploads);

        mesh.MarkChanged();
        meshes.Get(mesh);
        Assert.Equal(2, meshes.Uploads);
    }

    [Fact]
    public void Get_OverTheBudget_ReleasesTheLeastRecentlyShown_AndUploadsItAgainWhenShown()
    {
        // three textures of 100 bytes in a budget of 250
        var textures = new Counting<Texture2D>(t => t.Version, t => 100, budget: 250);
        var (a, b, c) = (new Texture2D(1, 1), new Texture2D(1, 1), new Texture2D(1, 1));
        textures.Get(a);
        textures.NextFrame();
        textures.Get(b);
        textures.NextFrame();
        textures.Get(a); // a shown again: b is now the least recent
        textures.NextFrame();

        // a, b and c hold copies 1, 2 and 3. This brings the total to 300, over 250, so copy 2
        // goes and 200 bytes remain.
        textures.Get(c);

        Assert.Equal([2], textures.Released);
        Assert.Equal(200, textures.HeldBytes);
        textures.NextFrame();
        textures.Get(b);
        // Three first uploads plus b's return. That makes 300 bytes again, and a was last shown
        // one frame before c.
        Assert.Equal(4, textures.Uploads);
        Assert.Equal([2, 1], textures.Released); // a went in its turn, least recent then
    }

    [Fact]
    public void Get_OverTheBudgetWithinOneFrame_KeepsWhatTheFrameShows()
    {
        var textures = new Counting<Texture2D>(t => t.Version, t => 100, budget: 150);
        var shown = new[] { new Texture2D(1, 1), new Texture2D(1, 1) };

        foreach (var texture in shown) textures.Get(texture);

        // Both textures belong to the current frame, so neither may be released, although 200
        // bytes exceed the budget of 150.
        Assert.Empty(textures.Released);
        Assert.Equal(200, textures.HeldBytes);
    }
}
