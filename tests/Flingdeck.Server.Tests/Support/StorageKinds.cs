namespace Flingdeck.Server.Tests.Support;

/// <summary>The storage back ends every storage test runs on.</summary>
public static class StorageKinds
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static TheoryData<string> All => [Sqlite, Postgres];
}
