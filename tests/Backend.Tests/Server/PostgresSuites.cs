/*
 * Runs the shared behaviour suites against PostgreSQL by closing each generic suite over
 * PostgresStoreFactory. The classes have no bodies because their tests are inherited: xUnit does
 * not run an abstract generic suite such as SignInTests by itself, but finds its tests through a
 * sealed subclass. A suite without a line here is not run against PostgreSQL.
 */
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

// The behaviour suites over PostgreSQL stores: the same list as SqliteSuites.cs, so the two stores cannot drift apart.
public sealed class PostgresAccessTests : AccessTests<PostgresStoreFactory>;

public sealed class PostgresDocumentTests : DocumentTests<PostgresStoreFactory>;

public sealed class PostgresValidationTests : ValidationTests<PostgresStoreFactory>;

public sealed class PostgresSignInTests : SignInTests<PostgresStoreFactory>;

public sealed class PostgresRefusalTests : RefusalTests<PostgresStoreFactory>;

public sealed class PostgresWriteLimitTests : WriteLimitTests<PostgresStoreFactory>;

public sealed class PostgresOperatorTests : OperatorTests<PostgresStoreFactory>;

public sealed class PostgresClusterTests : ClusterTests<PostgresStoreFactory>;

public sealed class PostgresBackendIdentityTests : BackendIdentityTests<PostgresStoreFactory>;

public sealed class PostgresConsoleAccessTests : OperatorConsole.ConsoleAccessTests<PostgresStoreFactory>;

public sealed class PostgresConsoleDataTests : OperatorConsole.ConsoleDataTests<PostgresStoreFactory>;
