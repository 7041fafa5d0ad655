/*
 * Runs the shared behaviour suites against SQLite by closing each generic suite over
 * SqliteStoreFactory. The empty subclasses are what xUnit discovers, and the tests themselves come
 * from the base classes. A new suite needs a line here and one in PostgresSuites.cs, or it runs
 * against one store only.
 */
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

// The behaviour suites over SQLite stores. Another store implementation gets the same list.
public sealed class SqliteAccessTests : AccessTests<SqliteStoreFactory>;

public sealed class SqliteDocumentTests : DocumentTests<SqliteStoreFactory>;

public sealed class SqliteValidationTests : ValidationTests<SqliteStoreFactory>;

public sealed class SqliteSignInTests : SignInTests<SqliteStoreFactory>;

public sealed class SqliteRefusalTests : RefusalTests<SqliteStoreFactory>;

public sealed class SqliteWriteLimitTests : WriteLimitTests<SqliteStoreFactory>;

public sealed class SqliteOperatorTests : OperatorTests<SqliteStoreFactory>;

public sealed class SqliteClusterTests : ClusterTests<SqliteStoreFactory>;

public sealed class SqliteConsoleAccessTests : OperatorConsole.ConsoleAccessTests<SqliteStoreFactory>;

public sealed class SqliteConsoleDataTests : OperatorConsole.ConsoleDataTests<SqliteStoreFactory>;

public sealed class SqliteBackendIdentityTests : BackendIdentityTests<SqliteStoreFactory>;
