namespace MotoPatrol.Game; internal static class Placeholder { }
