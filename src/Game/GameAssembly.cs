namespace Furrowfield.Game; internal static class GameAssembly { }
