namespace Furrowfield.Engine; internal static class EngineAssembly { }
