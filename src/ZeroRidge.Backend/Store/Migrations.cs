namespace ZeroRidge.Backend.Store;

/// <summary>
/// The schema, one step per version, written once and never edited: a database made by an older backend is
/// brought forward by running the steps it has not had. <c>{serial}</c> is the generated integer key of each engine, <c>{blob}</c> its byte string.
/// </summary>
internal static class Migrations
{
    public static readonly string[][] Steps =
    [
        // 1: the catalogue.
        [
            "CREATE TABLE settings (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE meta (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
            "INSERT INTO meta (name, value) VALUES ('revision', 0)",
            "CREATE TABLE projects (row_id {serial}, pos INTEGER NOT NULL, project_id INTEGER, code TEXT, name TEXT, signature TEXT, brand TEXT, category TEXT, in_eea INTEGER NOT NULL DEFAULT 0, cross_promo TEXT)",
            "CREATE TABLE builds (row_id {serial}, pos INTEGER NOT NULL, project_row BIGINT NOT NULL, platforms TEXT NOT NULL DEFAULT '', version TEXT, test_ads INTEGER NOT NULL DEFAULT 0, show_ads INTEGER NOT NULL DEFAULT 1, show_cross_promo INTEGER NOT NULL DEFAULT 0, enable_log INTEGER NOT NULL DEFAULT 0, campaign_type INTEGER NOT NULL DEFAULT 0, campaign_override INTEGER NOT NULL DEFAULT 0)",
            "CREATE TABLE placements (row_id {serial}, pos INTEGER NOT NULL, build_row BIGINT NOT NULL, placement TEXT, placement_type TEXT, use_count INTEGER NOT NULL DEFAULT 0)",
            "CREATE TABLE banners (row_id {serial}, pos INTEGER NOT NULL, project_row BIGINT NOT NULL, platform TEXT, banner_size INTEGER NOT NULL DEFAULT 4, banner_position INTEGER NOT NULL DEFAULT 2, ad_timer DOUBLE PRECISION NOT NULL DEFAULT 20)",
            "CREATE TABLE ad_ids (row_id {serial}, pos INTEGER NOT NULL, project_row BIGINT NOT NULL, platform TEXT, network TEXT, ad_key TEXT)",
            "CREATE TABLE brands (row_id {serial}, pos INTEGER NOT NULL, brand TEXT, privacy_policy TEXT, tos TEXT)",
            "CREATE TABLE promoted (row_id {serial}, pos INTEGER NOT NULL, project_id INTEGER, name TEXT)",
            "CREATE TABLE download_links (row_id {serial}, pos INTEGER NOT NULL, promoted_row BIGINT NOT NULL, platform TEXT, link TEXT)",
            "CREATE TABLE promo_messages (row_id {serial}, pos INTEGER NOT NULL, promoted_row BIGINT NOT NULL, message TEXT)",
            "CREATE TABLE media (row_id {serial}, pos INTEGER NOT NULL, promoted_row BIGINT NOT NULL, ad_type INTEGER NOT NULL DEFAULT 0, file_link TEXT, file TEXT)",
        ],
        // 2: console accounts and their sessions; a session is found by the digest of its token, never the token.
        [
            "CREATE TABLE accounts (name TEXT PRIMARY KEY, password_hash TEXT NOT NULL, salt TEXT NOT NULL, iterations INTEGER NOT NULL)",
            "CREATE TABLE sessions (token_digest TEXT PRIMARY KEY, account TEXT NOT NULL, csrf TEXT NOT NULL, expires_at BIGINT NOT NULL)",
        ],
        // 3: analytics batches from the games, each stored once by its id.
        [
            "CREATE TABLE event_batches (batch_id TEXT PRIMARY KEY, received_at BIGINT NOT NULL, event_count INTEGER NOT NULL)",
            "CREATE TABLE events (row_id {serial}, batch_id TEXT NOT NULL, seq INTEGER NOT NULL, category TEXT NOT NULL, event_id TEXT NOT NULL, day TEXT NOT NULL, player TEXT NOT NULL, session TEXT NOT NULL, action TEXT, subject TEXT, network TEXT, revenue DOUBLE PRECISION, body TEXT NOT NULL)",
            "CREATE INDEX events_by_category ON events (category, day)",
        ],
        // 4: uploaded media kept in the database too, so every instance on it can serve them.
        [
            "CREATE TABLE media_files (name TEXT PRIMARY KEY, content {blob} NOT NULL, uploaded_at BIGINT NOT NULL)",
        ],
    ];

    public static int Latest => Steps.Length;
}
