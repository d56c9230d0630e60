using SoundEngine;

namespace Tovrell.Audio;

/// <summary>Helpers of the audio layer.</summary>
public static class AudioUtilities
{
    /// <summary>
    /// The id of a name as the sound engine computes it: the 32-bit FNV-1 hash of the lower-cased UTF-8 name,
    /// folded to <see cref="HashSize"/> bits (the high bits XORed onto the low ones) when that is below 32.
    /// </summary>
    public static class ShortIDGenerator
    {
        public const uint s_prime32 = 16777619;
        public const uint s_offsetBasis32 = 2166136261;

        private static byte s_hashSize = 32;
        private static uint s_mask;

        /// <summary>Bits of the result; 32 after class set-up.</summary>
        public static byte HashSize
        {
            get => s_hashSize;
            set
            {
                s_hashSize = value;
                s_mask = (1u << (value % 32)) - 1;
            }
        }

        /// <summary>The id of <paramref name="in_name"/> (letter case does not matter).</summary>
        public static uint Compute(string in_name)
        {
            uint h = ShortId.Compute(in_name);
            if (s_hashSize == 32) return h;
            return (h >> (s_hashSize % 32)) ^ (h & s_mask);
        }

        internal static void ResetState() => HashSize = 32;
    }
}
