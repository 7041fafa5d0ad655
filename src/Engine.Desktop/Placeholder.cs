/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Cratefall.Engine.Desktop;

internal static class PlaceholderEngine_Desktop { }
