#!/usr/bin/env bash
# The tests, on any machine: tools/test-env.sh installs what they need where it is missing and starts the
# throw-away PostgreSQL, then `dotnet test` runs at the repository root (arguments go to it, e.g.
# ./test.sh --filter FullyQualifiedName~Courses) and this exits with its code.
set -uo pipefail
cd "$(dirname "$0")"
source tools/test-env.sh
dotnet test "$@"
