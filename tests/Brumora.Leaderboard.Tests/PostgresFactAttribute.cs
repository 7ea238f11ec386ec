namespace Brumora.Leaderboard.Tests;

/// <summary>A fact that needs the PostgreSQL server named by BRUMORA_TEST_PG, and says how to get one when it is unset.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabases.PostgresConnectionString is null)
        {
            Skip = TestDatabases.PostgresMissing;
        }
    }
}
