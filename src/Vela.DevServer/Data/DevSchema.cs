namespace Vela.DevServer.Data;

/// <summary>Tables of the dev backend. Times are Unix seconds (UTC).</summary>
internal static class DevSchema
{
    public const string Sql = """
        CREATE TABLE IF NOT EXISTS members (
            id INTEGER PRIMARY KEY,
            login_id TEXT NOT NULL UNIQUE,
            disp_id TEXT NOT NULL UNIQUE,
            age_class INTEGER NOT NULL DEFAULT -1,
            profile_done INTEGER NOT NULL DEFAULT 0,
            nick_name TEXT NOT NULL DEFAULT '',
            profile_json TEXT NOT NULL DEFAULT '{}',
            consent_state INTEGER NOT NULL DEFAULT 0,
            need_consent INTEGER NOT NULL DEFAULT 0,
            global_consent INTEGER NOT NULL DEFAULT 0,
            banned INTEGER NOT NULL DEFAULT 0,
            ban_reason TEXT NOT NULL DEFAULT '',
            withdrawn INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sessions (
            id TEXT PRIMARY KEY,
            member_id INTEGER NOT NULL REFERENCES members(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions(expires_at);
        CREATE TABLE IF NOT EXISTS nonces (
            nonce TEXT PRIMARY KEY,
            issued_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER
        );
        CREATE TABLE IF NOT EXISTS mail_accounts (
            email TEXT PRIMARY KEY,
            member_id INTEGER NOT NULL REFERENCES members(id) ON DELETE CASCADE,
            password_hash TEXT NOT NULL,
            linked_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS temp_registrations (
            id TEXT PRIMARY KEY,
            member_id INTEGER NOT NULL REFERENCES members(id) ON DELETE CASCADE,
            email TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            code TEXT NOT NULL,
            resend_key TEXT NOT NULL,
            origin INTEGER NOT NULL,
            lang TEXT NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS outbox (
            id INTEGER PRIMARY KEY,
            to_address TEXT NOT NULL,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            code TEXT NOT NULL,
            link TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sns_identities (
            provider TEXT NOT NULL,
            subject TEXT NOT NULL,
            member_id INTEGER REFERENCES members(id) ON DELETE SET NULL,
            name TEXT NOT NULL DEFAULT '',
            linked_at INTEGER,
            PRIMARY KEY (provider, subject)
        );
        CREATE TABLE IF NOT EXISTS link_tokens (
            token TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            provider TEXT NOT NULL,
            subject TEXT NOT NULL,
            issued_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER
        );
        CREATE TABLE IF NOT EXISTS push_devices (
            device_token TEXT PRIMARY KEY,
            application_id TEXT NOT NULL,
            credential_id TEXT NOT NULL,
            environment INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS push_tags (
            device_token TEXT NOT NULL REFERENCES push_devices(device_token) ON DELETE CASCADE,
            name TEXT NOT NULL,
            value TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (device_token, name)
        );
        CREATE TABLE IF NOT EXISTS push_device_secrets (
            device_token TEXT PRIMARY KEY REFERENCES push_devices(device_token) ON DELETE CASCADE,
            secret_hash TEXT NOT NULL
        );
        """;
}
