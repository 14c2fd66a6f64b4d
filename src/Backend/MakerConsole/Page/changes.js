// Changes: what was done through the console, by whom.
import { api, cell, fill, utc } from "./common.js";

export async function load() {
  const entries = await api("/audit");
  fill("audit-table", entries, (row, a) => { cell(row, utc(a.atMs)); cell(row, a.actor); cell(row, a.action); cell(row, a.detail, "text"); });
}

export function wire() {
}
