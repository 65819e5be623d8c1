/*
 * Gives the assembly an empty static type that can be named but not instantiated.
 */
namespace Engine.MonoGame;

internal static class AssemblyMarker { }
