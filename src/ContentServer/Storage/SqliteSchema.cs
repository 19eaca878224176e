/*
 * Supplies the SQL that both creates a new SQLite file and upgrades an existing one.
 * SqliteDatabase.Migrate takes the file's user_version as the index of the next entry, runs that
 * entry and stores the index plus one in the same transaction, so a step that fails leaves neither
 * its tables nor its number behind. It repeats until the version reaches the list's Count; a new
 * file starts at 0 and so runs the whole list in order. The ON DELETE clauses work only on
 * connections with foreign_keys switched on, which SqliteDatabase.Open does for each one.
 */
namespace Mirebolt.ContentServer.Storage;

/// <summary>The SQLite schema as an ordered list of migrations; the file's user_version counts those applied.</summary>
static class SqliteSchema
{
    /// <summary>
    /// An entry's position is its version number, so new steps go at the end: editing an applied
    /// entry never reaches existing files, and inserting or removing one shifts the rest. A file at
    /// version 9 runs entries 9 (views.device) and 10 (configurations.deleted_at) and ends at 11.
    /// Steps meet tables that already hold rows, so a NOT NULL column added by ALTER TABLE needs a
    /// non-null default. Order matters within a step too: each publisher gets an organisation with
    /// its own id, publisher 7 joining organisation 7, which lets publisher_catalogues be copied by
    /// publisher_id before it is dropped.
    /// </summary>
    public static readonly IReadOnlyList<string> Migrations =
    [
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);

        CREATE TABLE clients (
            id INTEGER PRIMARY KEY,
            public_key TEXT NOT NULL UNIQUE,
            secret_hash TEXT NOT NULL);

        CREATE TABLE configurations (
            id INTEGER PRIMARY KEY,
            slug TEXT NOT NULL UNIQUE,
            position INTEGER NOT NULL,
            nome TEXT NOT NULL,
            image_path TEXT,
            public_key TEXT NOT NULL UNIQUE,
            secret_key TEXT NOT NULL,
            applicazione INTEGER NOT NULL,
            salt TEXT NOT NULL,
            photo INTEGER NOT NULL,
            video INTEGER NOT NULL,
            qrcode INTEGER NOT NULL,
            multilingua INTEGER NOT NULL,
            lingua_default TEXT NOT NULL,
            lingue TEXT NOT NULL,
            categorie INTEGER NOT NULL,
            login INTEGER NOT NULL,
            statistics INTEGER NOT NULL,
            likes INTEGER NOT NULL,
            document_path TEXT);

        CREATE TABLE categories (
            id INTEGER PRIMARY KEY,
            configuration_id INTEGER NOT NULL REFERENCES configurations(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            image_path TEXT,
            document_path TEXT,
            UNIQUE (configuration_id, name));

        CREATE TABLE markers (
            id INTEGER PRIMARY KEY,
            configuration_id INTEGER NOT NULL REFERENCES configurations(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            file_name TEXT NOT NULL,
            database_label TEXT NOT NULL,
            category TEXT NOT NULL,
            media_path TEXT NOT NULL,
            length INTEGER NOT NULL,
            stars INTEGER NOT NULL,
            UNIQUE (configuration_id, name));
        CREATE INDEX markers_by_configuration ON markers (configuration_id, category, position);

        CREATE TABLE checklists (
            id INTEGER PRIMARY KEY,
            configuration_id INTEGER NOT NULL REFERENCES configurations(id) ON DELETE CASCADE,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            marker_paths TEXT NOT NULL);

        CREATE TABLE contents (
            id INTEGER PRIMARY KEY,
            configuration_id INTEGER NOT NULL REFERENCES configurations(id) ON DELETE CASCADE,
            marker_id INTEGER NOT NULL REFERENCES markers(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            tipo TEXT NOT NULL,
            media_path TEXT,
            url TEXT,
            checklist_id INTEGER REFERENCES checklists(id) ON DELETE CASCADE,
            lingua TEXT NOT NULL,
            chromakey INTEGER NOT NULL,
            versioning TEXT NOT NULL);
        CREATE INDEX contents_by_configuration ON contents (configuration_id, position);

        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            username TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash TEXT NOT NULL,
            cognome TEXT NOT NULL,
            nome TEXT NOT NULL,
            citta TEXT NOT NULL,
            telefono TEXT NOT NULL,
            created_at INTEGER NOT NULL);

        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);

        CREATE TABLE recoveries (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL);

        CREATE TABLE checklist_assignments (
            checklist_id INTEGER NOT NULL REFERENCES checklists(id) ON DELETE CASCADE,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            done INTEGER NOT NULL,
            started_at INTEGER,
            finished_at INTEGER,
            result TEXT,
            PRIMARY KEY (checklist_id, user_id));

        CREATE TABLE likes (
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            content_id INTEGER NOT NULL REFERENCES contents(id) ON DELETE CASCADE,
            PRIMARY KEY (user_id, content_id));

        CREATE TABLE views (
            id INTEGER PRIMARY KEY,
            content_id INTEGER NOT NULL REFERENCES contents(id) ON DELETE CASCADE,
            email TEXT NOT NULL,
            at INTEGER NOT NULL);

        CREATE TABLE view_times (
            id INTEGER PRIMARY KEY,
            content_id INTEGER NOT NULL REFERENCES contents(id) ON DELETE CASCADE,
            email TEXT NOT NULL,
            seconds REAL NOT NULL,
            at INTEGER NOT NULL);

        CREATE TABLE error_reports (
            id INTEGER PRIMARY KEY,
            configuration_id INTEGER NOT NULL REFERENCES configurations(id) ON DELETE CASCADE,
            platform TEXT NOT NULL,
            report TEXT NOT NULL,
            at INTEGER NOT NULL);
        """,
        """
        CREATE TABLE publishers (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL);

        CREATE TABLE publisher_catalogues (
            publisher_id INTEGER NOT NULL REFERENCES publishers(id) ON DELETE CASCADE,
            configuration_id INTEGER NOT NULL REFERENCES configurations(id) ON DELETE CASCADE,
            PRIMARY KEY (publisher_id, configuration_id));

        CREATE TABLE publisher_sessions (
            token_hash TEXT PRIMARY KEY,
            publisher_id INTEGER NOT NULL REFERENCES publishers(id) ON DELETE CASCADE,
            form_token TEXT NOT NULL,
            expires_at INTEGER NOT NULL);

        CREATE INDEX views_by_content ON views (content_id, at);
        CREATE INDEX view_times_by_content ON view_times (content_id);
        """,
        """
        CREATE TABLE rate_counters (
            scope TEXT NOT NULL,
            subject TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (scope, subject));
        CREATE INDEX rate_counters_by_expiry ON rate_counters (expires_at);
        CREATE INDEX sessions_by_user ON sessions (user_id);
        """,
        """
        CREATE TABLE slug_claims (
            slug TEXT PRIMARY KEY,
            publisher_id INTEGER NOT NULL REFERENCES publishers(id) ON DELETE CASCADE);
        """,
        """
        ALTER TABLE likes ADD COLUMN liked_at INTEGER;
        INSERT INTO meta (key, value) VALUES ('likes_dated_from', CAST(strftime('%s', 'now') AS TEXT));
        """,
        """
        CREATE TABLE audit_trail (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            who TEXT NOT NULL,
            action TEXT NOT NULL,
            catalogue TEXT,
            address TEXT NOT NULL);
        CREATE INDEX audit_trail_by_catalogue ON audit_trail (catalogue, at);
        CREATE INDEX audit_trail_by_who ON audit_trail (who, at);

        ALTER TABLE publisher_sessions ADD COLUMN started_at INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE publisher_sessions ADD COLUMN address TEXT NOT NULL DEFAULT '';
        """,
        """
        CREATE TABLE idempotent_answers (
            key TEXT PRIMARY KEY,
            claimed_at INTEGER NOT NULL,
            status INTEGER,
            content_type TEXT,
            body BLOB);
        CREATE INDEX idempotent_answers_by_age ON idempotent_answers (claimed_at);

        CREATE TABLE catalogue_version (version INTEGER NOT NULL);
        INSERT INTO catalogue_version (version) VALUES (0);
        CREATE TRIGGER configurations_inserted AFTER INSERT ON configurations
            BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER configurations_updated AFTER UPDATE ON configurations
            BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER configurations_deleted AFTER DELETE ON configurations
            BEGIN UPDATE catalogue_version SET version = version + 1; END;
        """,
        """
        ALTER TABLE markers ADD COLUMN features INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE markers ADD COLUMN spread REAL NOT NULL DEFAULT 0;
        ALTER TABLE markers ADD COLUMN warning TEXT;
        ALTER TABLE markers ADD COLUMN confusable_with TEXT NOT NULL DEFAULT '';
        ALTER TABLE configurations ADD COLUMN published INTEGER NOT NULL DEFAULT 1;
        CREATE TABLE catalogue_versions (
            id INTEGER PRIMARY KEY,
            configuration_id INTEGER NOT NULL REFERENCES configurations(id) ON DELETE CASCADE,
            number INTEGER NOT NULL,
            archive_path TEXT NOT NULL,
            summary TEXT NOT NULL,
            publisher_email TEXT NOT NULL,
            published_at INTEGER NOT NULL,
            UNIQUE (configuration_id, number));
        CREATE TABLE catalogue_drafts (
            token TEXT PRIMARY KEY,
            publisher_id INTEGER NOT NULL REFERENCES publishers(id) ON DELETE CASCADE,
            slug TEXT NOT NULL,
            report TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        """,
        """
        CREATE TABLE organisations (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        ALTER TABLE publishers ADD COLUMN organisation_id INTEGER REFERENCES organisations(id) ON DELETE SET NULL;
        ALTER TABLE publishers ADD COLUMN role TEXT NOT NULL DEFAULT 'owner';
        CREATE TABLE organisation_catalogues (
            organisation_id INTEGER NOT NULL REFERENCES organisations(id) ON DELETE CASCADE,
            configuration_id INTEGER NOT NULL REFERENCES configurations(id) ON DELETE CASCADE,
            PRIMARY KEY (organisation_id, configuration_id));
        CREATE TABLE organisation_invitations (
            token_hash TEXT PRIMARY KEY,
            organisation_id INTEGER NOT NULL REFERENCES organisations(id) ON DELETE CASCADE,
            email TEXT NOT NULL COLLATE NOCASE,
            role TEXT NOT NULL,
            invited_by TEXT NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE TABLE publisher_resets (
            token_hash TEXT PRIMARY KEY,
            publisher_id INTEGER NOT NULL REFERENCES publishers(id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL);
        INSERT INTO organisations (id, name, created_at) SELECT id, email, created_at FROM publishers;
        UPDATE publishers SET organisation_id = id;
        INSERT INTO organisation_catalogues (organisation_id, configuration_id) SELECT publisher_id, configuration_id FROM publisher_catalogues;
        DROP TABLE publisher_catalogues;
        ALTER TABLE audit_trail ADD COLUMN organisation_id INTEGER;
        CREATE INDEX audit_trail_by_organisation ON audit_trail (organisation_id, at);
        """,
        """
        ALTER TABLE views ADD COLUMN device TEXT NOT NULL DEFAULT '';
        """,
        """
        ALTER TABLE configurations ADD COLUMN deleted_at INTEGER;
        """,
    ];
}
