using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Runs;

/// <summary>The runs in the shared PostgreSQL database: any number of instances take waiting runs from it.</summary>
internal sealed class PostgresRunStore(PostgresGameStore db) : SqlRunStore(db)
{
    // Instances starting together take turns creating the schema (another lock than the players' tables).
    private const long SchemaLockId = 0x536b697474657202;

    protected override string Schema =>
        $"SELECT pg_advisory_xact_lock({SchemaLockId});\n" + TablesWith(key: "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", integer: "BIGINT", blob: "BYTEA");

    protected override string SkipLocked => " FOR UPDATE SKIP LOCKED";
}
