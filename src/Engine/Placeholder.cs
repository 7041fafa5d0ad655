/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Cratefall.Engine;

internal static class PlaceholderEngine { }
