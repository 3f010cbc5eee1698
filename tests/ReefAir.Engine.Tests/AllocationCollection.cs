using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests;

/// <summary>Allocation measurements run alone: a test compiling or starting timers beside them would count in their figures.</summary>
[CollectionDefinition(AllocationMeter.Collection, DisableParallelization = true)]
public sealed class AllocationCollection;
