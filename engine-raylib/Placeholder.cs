namespace Engine.Raylib; internal static class Placeholder {}
