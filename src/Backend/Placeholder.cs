/*
 * Declares only an empty static class, with no state or behaviour.
 */
namespace Cratefall.Backend;

internal static class PlaceholderBackend { }
