// Rebuilds the test contract's ABI and bytecode from contracts/VelmarTestItems.sol with the solc package
// (npm ci first). Writes contracts/VelmarTestItems.abi.json and contracts/VelmarTestItems.bin.
import fs from "node:fs";
import path from "node:path";
import { createRequire } from "node:module";
import { fileURLToPath } from "node:url";

/**
 * An ES module has no require of its own; this one loads solc and also resolves imported contract
 * paths from installed packages.
 */
const require = createRequire(import.meta.url);
const solc = require("solc");
const here = path.dirname(fileURLToPath(import.meta.url));
const name = "VelmarTestItems";
const sourcePath = path.join(here, "contracts", name + ".sol");

const input = {
  language: "Solidity",
  sources: { [name + ".sol"]: { content: fs.readFileSync(sourcePath, "utf8") } },
  settings: {
    optimizer: { enabled: true, runs: 200 },
    evmVersion: "cancun",
    outputSelection: { "*": { "*": ["abi", "evm.bytecode.object"] } },
  },
};

/**
 * Solc calls this for sources missing from the input. A failed lookup is returned as an error
 * value, not thrown, so it surfaces among the compiler's errors.
 */
function findImports(importPath) {
  try {
    return { contents: fs.readFileSync(require.resolve(importPath), "utf8") };
  } catch (e) {
    return { error: "not found: " + importPath };
  }
}

const output = JSON.parse(solc.compile(JSON.stringify(input), { import: findImports }));
const errors = (output.errors ?? []).filter((e) => e.severity === "error");
// Warnings are printed too, but only errors stop the run, and they do so before either output file
// is overwritten.
for (const e of output.errors ?? []) console.error(e.formattedMessage);
if (errors.length > 0) process.exit(1);

const contract = output.contracts[name + ".sol"][name];
fs.writeFileSync(path.join(here, "contracts", name + ".abi.json"), JSON.stringify(contract.abi, null, 2) + "\n");
fs.writeFileSync(path.join(here, "contracts", name + ".bin"), contract.evm.bytecode.object + "\n");
// The bytecode is hex text with two characters per byte, so 200 characters count as 100 bytes.
console.log(`${name}: ABI of ${contract.abi.length} entries, ${contract.evm.bytecode.object.length / 2} bytes of bytecode (solc ${solc.version()})`);
