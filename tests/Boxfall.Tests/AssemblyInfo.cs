using Xunit;

// The game's single instances live in static fields, as on the phone; scenes are built one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
