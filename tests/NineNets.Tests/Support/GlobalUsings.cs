// The skip attributes ([WindowFact], [ReleaseFact], [ReadOnlyFolderFact] ...) for every test file.
global using NineNets.Tests.Support;
