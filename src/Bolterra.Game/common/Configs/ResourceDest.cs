
/*
 * Selects the root that a resource's path is resolved against.
 */
namespace Common.Configs;

public enum ResourceDest
{
    resources = 0,
    external = 1,
    streaming = 2,
}
