// Types that code outside the framework might declare under framework names. None of them may ever be
// created or returned by the registry.

namespace Quenloft.Planted
{
    public interface IPlantedManager;

    internal sealed class PlantedManager : global::Quenloft.QuenloftModule, IPlantedManager
    {
        public static int Constructed;

        public PlantedManager() => Interlocked.Increment(ref Constructed);

        internal override void Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        internal override void Shutdown()
        {
        }
    }
}

namespace Quenloft.ObjectPool
{
    /// <summary>Its derived class name is the real object-pool module's, which does not implement it.</summary>
    public interface XObjectPoolManager;
}

namespace QuenloftExtra
{
    public interface IExtraManager;
}

namespace quenloft.Lower
{
    public interface ILowerManager;
}
