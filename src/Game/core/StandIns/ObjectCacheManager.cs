// Temporary: asset cache manager until the content delivery issue replaces it; no routines.
namespace Critterfold;

public class CoreObjectCacheManager : CoreManagerBase<CoreObjectCacheManager>
{
}

public class ObjectCacheManager : CoreObjectCacheManager
{
    [SetInstance] public static ObjectCacheManager? instance;
}
