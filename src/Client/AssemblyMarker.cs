/*
 * Declares an empty static class with no members or behaviour.
 */
namespace ORVEL;

internal static class AssemblyMarker { }
