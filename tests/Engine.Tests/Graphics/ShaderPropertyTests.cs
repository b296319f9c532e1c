/*
 * Checks that a property name keeps its id across successive hosts, then that names read back
 * correctly while eight workers register 16,000 new ones. The first id is taken before any host
 * exists and is read again throughout the concurrent part.
 */
using Engine.Graphics;
using Engine.Hosting;

namespace Engine.Tests.Graphics;

public sealed class ShaderPropertyTests
{
    [Fact]
    public void IdsAreStableForTheProcessAndNamesReadBackWhileOtherThreadsAddNames()
    {
        int id = ShaderProperty.ToId("_StableAcrossRuntimes");
        using (new HeadlessHost())
            Assert.Equal(id, Shader.PropertyToID("_StableAcrossRuntimes"));
        using (new HeadlessHost())
            Assert.Equal(id, Shader.PropertyToID("_StableAcrossRuntimes"));

        // Workers count failures instead of asserting, since an exception leaving Parallel.For
        // arrives wrapped in an AggregateException.
        var failures = 0;
        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 2000; i++)
            {
                string name = $"_Concurrent_{worker}_{i}";
                int made = ShaderProperty.ToId(name);
                try
                {
                    if (ShaderProperty.NameOf(made) != name || ShaderProperty.NameOf(id) != "_StableAcrossRuntimes")
                        Interlocked.Increment(ref failures);
                }
                catch (ArgumentOutOfRangeException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        });
        Assert.Equal(0, failures);
        Assert.Throws<ArgumentOutOfRangeException>(() => ShaderProperty.NameOf(-1));
    }
}
