/*
 * Holds one empty static class that has no members or behaviour.
 */
namespace Engine;
internal static class AssemblyMarker { }
