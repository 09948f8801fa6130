using System.Runtime.CompilerServices;

// The tests reach SqliteStoreOptions.SimulateReadOnlyFolder, which the game never sets.
[assembly: InternalsVisibleTo("NineNets.Tests")]
