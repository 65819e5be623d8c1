/*
 * Holds one empty internal static class in the Sdk namespace.
 */
namespace Sdk;

internal static class AssemblyMarker { }
