namespace Tovrell;

/// <summary>The grader's weights: the root of the built-in rating asset "config".</summary>
[Serializable]
public class RateConfig
{
    /// <summary>Weights of the four partial scores, in hundredths.</summary>
    [Serializable]
    public class Android
    {
        public int cpu;
        public int gpu;
        public int memory;
        public int screen;
    }

    /// <summary>One value per device model of the other mobile platform; read with the weights, used by no score.</summary>
    [Serializable]
    public class Ios
    {
        public int ix;
        public int i8p;
        public int i8;
        public int i7p;
        public int i7;
        public int i6p;
        public int i6;
        public int i5s;
        public int i5;
        public int i5c;
        public int se;
    }

    public Android? android = new();
    public Ios? ios = new();
}
