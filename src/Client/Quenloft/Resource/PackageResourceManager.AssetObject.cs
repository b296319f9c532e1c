/*
 * Ties a pooled asset to the package handle that keeps it loaded. KeepLoadedAsset creates a record
 * after a successful load and registers it in the asset pool; from then on the record owns the
 * handle and disposes it in Release. Records come from ReferencePool and are reused, so Clear must
 * drop the handle.
 */
using Quenloft.ObjectPool;
using ResourcePackages.Handles;

namespace Quenloft.Resource;

internal sealed partial class PackageResourceManager
{
    /// <summary>A pooled asset: the loaded engine asset and the package handle that keeps it loaded.</summary>
    internal sealed class AssetObject : ObjectBase
    {
        private AssetHandle? m_AssetHandle;
        private PackageResourceManager? m_ResourceManager;

        internal AssetHandle? AssetHandle => m_AssetHandle;

        internal PackageResourceManager? ResourceManager => m_ResourceManager;

        public static AssetObject Create(string name, object? target, AssetHandle? assetHandle, PackageResourceManager? resourceManager)
        {
            // If Create throws, the handle still belongs to the caller, which disposes it.
            if (assetHandle is null)
                throw new QuenloftException("Resource is invalid.");
            if (resourceManager is null)
                throw new QuenloftException("Resource Manager is invalid.");
            var assetObject = ReferencePool.Acquire<AssetObject>();
            try
            {
                assetObject.Initialize(name, target, false, 0);
            }
            catch
            {
                ReferencePool.Release(assetObject);
                throw;
            }
            // Set only after Initialize succeeds, so a record given back above never carries this
            // handle.
            assetObject.m_AssetHandle = assetHandle;
            assetObject.m_ResourceManager = resourceManager;
            return assetObject;
        }

        public override void Clear()
        {
            base.Clear();
            // Only forgets the handle; unloading is the work of Release.
            m_AssetHandle = null;
        }

        protected internal override void OnUnspawn()
        {
        }

        /// <summary>Lets the package unload the asset, except at shutdown, where the package manager keeps the handle.</summary>
        protected internal override void Release(bool isShutdown)
        {
            // The pattern also skips a null handle or one that is no longer valid.
            if (!isShutdown && m_AssetHandle is { IsValid: true } handle)
                handle.Dispose();
        }
    }
}
