/*
 * Builds the migration step that creates the shared-level tables, with likes, plays, reports and
 * hidden players beside them. One SQL text serves both kinds of database: the dialect decides just
 * two column types, which are filled in before the text goes to Migrations.Statements. The tables
 * refer to players, so that table has to exist before this step runs on Postgres.
 */
namespace MilkRun.Server.Storage;

/// <summary>The tables of shared levels, as one migration step.</summary>
public static class SharedLevelSchema
{
    internal static Migrations.Step Step(Dialect dialect)
    {
        // Postgres has no BLOB type, so the level file's column needs its own name there.
        string bytes = dialect == Dialect.Postgres ? "BYTEA" : "BLOB";
        // The order of publication, for keyset pages: a number the database hands out, never reused.
        string sequence = dialect == Dialect.Postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY";
        // shared_levels comes before the tables that reference it. Its indexes begin with listed,
        // then the sort column, then seq to break ties: with two levels at 5 plays, seq 9 and 7, a
        // page ending at (5, 9) can resume at (5, 7). The paired primary keys allow a player one
        // like, one play and one report per level. The default state repeats the text of
        // SharedLevelRow.PUBLISHED, so the two must agree.
        return Migrations.Statements($"""
            CREATE TABLE shared_levels (
                seq {sequence},
                id TEXT NOT NULL UNIQUE,
                creator_id TEXT NOT NULL REFERENCES players (id),
                title TEXT NOT NULL,
                file {bytes} NOT NULL,
                width INTEGER NOT NULL,
                height INTEGER NOT NULL,
                verdict TEXT NOT NULL,
                fastest_centiseconds BIGINT NOT NULL,
                star1_centiseconds BIGINT NOT NULL,
                star2_centiseconds BIGINT NOT NULL,
                star3_centiseconds BIGINT NOT NULL,
                plays BIGINT NOT NULL DEFAULT 0,
                likes BIGINT NOT NULL DEFAULT 0,
                state TEXT NOT NULL DEFAULT 'published',
                listed INTEGER NOT NULL DEFAULT 1,
                created_at BIGINT NOT NULL);
            CREATE INDEX shared_levels_newest ON shared_levels (listed, seq);
            CREATE INDEX shared_levels_played ON shared_levels (listed, plays, seq);
            CREATE INDEX shared_levels_liked ON shared_levels (listed, likes, seq);
            CREATE INDEX shared_levels_by_creator ON shared_levels (creator_id);
            CREATE TABLE shared_likes (
                level_id TEXT NOT NULL REFERENCES shared_levels (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                created_at BIGINT NOT NULL,
                PRIMARY KEY (level_id, player_id));
            CREATE TABLE shared_plays (
                level_id TEXT NOT NULL REFERENCES shared_levels (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                created_at BIGINT NOT NULL,
                PRIMARY KEY (level_id, player_id));
            CREATE TABLE shared_reports (
                level_id TEXT NOT NULL REFERENCES shared_levels (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                reason TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (level_id, player_id));
            CREATE TABLE hidden_players (
                player_id TEXT PRIMARY KEY REFERENCES players (id),
                hidden_at BIGINT NOT NULL)
            """);
    }
}
