using System.Runtime.CompilerServices;

// Tests and the benchmark read rebuild counters that are not part of the public surface.
[assembly: InternalsVisibleTo("Engine.Tests")]
[assembly: InternalsVisibleTo("Bench")]
[assembly: InternalsVisibleTo("Engine.Desktop")]
